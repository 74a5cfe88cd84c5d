
/*
 * Makes a component throw from one chosen hook and checks what the runtime does with the fault.
 * HookThrower compares each hook's name with a static field; the tests set the field, walk an
 * object through creation, a frame and destruction, then read the captured log or the thrown
 * exception. The field outlives a test, so both tests reset it in a finally block.
 */
namespace HarborRoll.Engine.Tests.Core;

/// <summary>Throws from the hook named in <see cref="Throwing"/>.</summary>
public sealed class HookThrower : Component
{
    /// <summary>
    /// Static because the runtime builds the component through AddComponent, which leaves no place
    /// to pass the hook's name in. Null makes every hook quiet.
    /// </summary>
    public static string? Throwing;

    private static void MaybeThrow(string hook)
    {
        if (Throwing == hook)
        {
            throw new InvalidOperationException("boom in " + hook);
        }
    }

    protected override void OnCreated() => MaybeThrow(nameof(OnCreated));

    protected override void OnActivated() => MaybeThrow(nameof(OnActivated));

    protected override void OnDeactivated() => MaybeThrow(nameof(OnDeactivated));

    protected override void OnStart() => MaybeThrow(nameof(OnStart));

    protected override void OnDestroyed() => MaybeThrow(nameof(OnDestroyed));
}

public sealed class HookFaultTests
{
    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnActivated")]
    [InlineData("OnDeactivated")]
    [InlineData("OnStart")]
    [InlineData("OnDestroyed")]
    public void AFaultInAHookIsLoggedWithTheHookAndTheFrameGoesOn(string hook)
    {
        using var runtime = new EngineRuntime(new ScriptedInput(), new PreferenceStore());
        using var log = Log.Capture();
        HookThrower.Throwing = hook;
        try
        {
            var obj = runtime.Scenes.Persistent.CreateObject("Thrower");
            obj.AddComponent<HookThrower>();
            // This frame gives OnStart its turn; the destroy after it brings on OnDeactivated and
            // OnDestroyed, so one sequence reaches whichever hook is named.
            runtime.RunFrame(1f / 60f);
            SceneManager.Destroy(obj);
            runtime.RunFrame(1f / 60f);
        }
        finally
        {
            HookThrower.Throwing = null;
        }
        // Exactly one error is expected: the fault is reported once and the remaining hooks add
        // none. For OnStart the message holds "/Thrower (HookThrower.OnStart)".
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"/Thrower (HookThrower.{hook})", error.Message, StringComparison.Ordinal);
        Assert.Contains("boom in " + hook, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnStart")]
    public void TestsTurnAHookFaultIntoAFailureNamingTheHook(string hook)
    {
        using var runtime = new EngineRuntime(new ScriptedInput(), new PreferenceStore()) { FaultsAreFatal = true };
        using var log = Log.Capture();
        HookThrower.Throwing = hook;
        try
        {
            var e = Assert.Throws<ComponentFaultException>(() =>
            {
                // Creation and the frame both sit inside the assertion because the two hooks fall
                // at different moments, OnStart only once a frame runs.
                runtime.Scenes.Persistent.CreateObject("Thrower").AddComponent<HookThrower>();
                runtime.RunFrame(1f / 60f);
            });
            Assert.Contains($"HookThrower.{hook}", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            HookThrower.Throwing = null;
        }
    }
}
