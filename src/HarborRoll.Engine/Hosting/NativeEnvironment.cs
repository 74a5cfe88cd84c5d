using System.Runtime.InteropServices;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// The process environment as native libraries read it. On Unix <see cref="Environment.SetEnvironmentVariable(string, string)"/>
/// changes only the runtime's own copy, which libraries such as libX11 never see; this sets the C
/// library's.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> for native code unless it is set already (a user's own
    /// choice wins). False where there is no C environment to set (Windows) or the call fails.</summary>
    public static bool SetIfUnset(string name, string value)
    {
        if (OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)))
        {
            return false;
        }
        try
        {
            return setenv(name, value, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
