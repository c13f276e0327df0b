/*
 * Writes to file descriptor 2 through the C library, past .NET's Console.Error, and checks that
 * the capture returns the lines and restores the descriptor, even when the captured action throws.
 */
using System.Runtime.InteropServices;
using System.Text;
using Corvane.Desktop.Audio;

namespace Corvane.Desktop.Tests;

public partial class StandardErrorCaptureTests
{
    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint NativeWrite(int fd, byte[] data, nint count);

    private static void WriteNative(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The count is in bytes, which can exceed the number of characters in UTF-8.
        NativeWrite(2, bytes, bytes.Length);
    }

    [Fact]
    public void LinesThatNativeCodeWritesToStandardError_AreReturned_AndTheDescriptorIsPutBack()
    {
        // On other systems the test returns here and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        var lines = StandardErrorCapture.Run(() => WriteNative("ALSA lib pcm.c: no card\n\nsecond line\n"));
        Assert.Equal(["ALSA lib pcm.c: no card", "second line"], lines);

        // A call that fails still gives standard error back: the next capture sees only its own line.
        Assert.Throws<InvalidOperationException>(() => StandardErrorCapture.Run(() =>
        {
            WriteNative("lost\n");
            throw new InvalidOperationException("device gone");
        }));
        Assert.Equal(["after"], StandardErrorCapture.Run(() => WriteNative("after\n")));
    }
}
