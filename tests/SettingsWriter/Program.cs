using Corvane.Engine;

namespace Corvane.SettingsWriter;

/// <summary>
/// `Corvane.SettingsWriter FILE` opens the settings store on FILE and writes to it until it is killed. Write n
/// (counting on from the "n" the file holds) sets "n" to n, "k{n % KeyCount}" to n and "f{n % FloatCount}" to
/// n / 2, flushes, and only then prints n on a line of its own. Exit 3 when the file it found was set aside.
/// </summary>
public static class Program
{
    public const int KeyCount = 200, FloatCount = 7;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Corvane.SettingsWriter FILE");
            return 2;
        }
        using var log = new EngineLog { ToConsole = false };
        var store = new SettingsStore(args[0], log);
        if (log.Recent.Count > 0)
        {
            Console.Error.WriteLine(string.Join(Environment.NewLine, log.Recent));
            return 3;
        }
        var output = Console.Out;
        for (var n = store.GetInt("n") + 1; ; n++)
        {
            store.SetInt("n", n);
            store.SetInt("k" + n % KeyCount, n);
            store.SetFloat("f" + n % FloatCount, n / 2f);
            store.Flush();
            if (store.HasUnsavedChanges)
            {
                Console.Error.WriteLine($"write {n} failed");
                return 1;
            }
            output.WriteLine(n);
            output.Flush();
        }
    }
}
