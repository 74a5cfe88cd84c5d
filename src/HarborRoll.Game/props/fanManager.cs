using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Audio;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Props;

/// <summary>
/// Makes a fan heard near the ball: a looping hum on the fan's own audio source whose volume is
/// 1 / distance to the ball inside 7 units and silence beyond. The master volume does not apply.
/// The fan exerts no force.
/// </summary>
#pragma warning disable IDE1006 // class and field names are the ones the level files use
public sealed class fanManager : Component
{
    private float distance;
#pragma warning restore IDE1006

    /// <summary>Beyond this distance to the ball the fan is silent.</summary>
    public const float HearingDistance = 7f;

    private AudioSource? hum;

    /// <summary>The fan's own looping source (made at set-up).</summary>
    internal AudioSource? Hum => hum;

    protected override void OnStart()
    {
        hum = Owner.AddComponent<AudioSource>();
        hum.Loop = true;
        // Started directly in a level there is no sound manager: the fan stays without a clip.
        hum.Clip = SceneManager.FindComponent<SoundManager>()?.fanClip;
        hum.Volume = 0f;
        hum.Play();
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (hum == null)
        {
            return;
        }
        var ball = SceneManager.FindObject("Ball");
        if (ball == null)
        {
            hum.Volume = 0f;
            return;
        }
        distance = Vector3.Distance(Transform.Position, ball.Transform.Position);
        // The source limits its volume to 0..1, so within 1 unit the fan plays at full volume.
        hum.Volume = distance < HearingDistance ? 1f / distance : 0f;
    }
}
