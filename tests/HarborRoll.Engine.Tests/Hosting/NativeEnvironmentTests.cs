/*
 * Checks that `SetIfUnset` makes a variable visible to the C library's `getenv`, and that it
 * returns false and sets nothing when one exists. On Windows it must return false, and `getenv` is
 * not called.
 */
using System.Runtime.InteropServices;
using HarborRoll.Engine.Hosting;

namespace HarborRoll.Engine.Tests.Hosting;

/// <summary>Variables set for native libraries (they read the C library's environment, not the runtime's copy).</summary>
public sealed partial class NativeEnvironmentTests
{
    [Fact]
    public void AVariableIsSetForNativeCodeUnlessItIsSetAlready()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.False(NativeEnvironment.SetIfUnset("HARBORROLL_TEST_UNSET", "1"));
            return;
        }
        string unset = "HARBORROLL_TEST_" + Guid.NewGuid().ToString("N");
        Assert.True(NativeEnvironment.SetIfUnset(unset, "/dev/null"));
        Assert.Equal("/dev/null", NativeValue(unset));

        // A value the user started the game with wins.
        string chosen = "HARBORROLL_TEST_" + Guid.NewGuid().ToString("N");
        // On Unix this changes only the runtime's copy, so the refusal below shows that a value
        // found there counts as set.
        Environment.SetEnvironmentVariable(chosen, "mine");
        try
        {
            Assert.False(NativeEnvironment.SetIfUnset(chosen, "/dev/null"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(chosen, null);
        }
    }

    /// <summary>
    /// `getenv` returns a null pointer for an unknown name, which becomes a null string here.
    /// </summary>
    private static string? NativeValue(string name) => Marshal.PtrToStringUTF8(getenv(name));

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);
}
