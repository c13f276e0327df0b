namespace Corvane.Engine;

/// <summary>Hands a checked address to the program that opens it (browser or mail program).</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>, an http, https or mailto address already checked; never throws.</summary>
    void Open(string url);
}
