using Ludo.Platform;

namespace Ludo.Platform.Tests;

public static class Program
{
    /// <summary>
    /// "settings-writer DIR": saves the store in DIR over and over until killed, printing "ready"
    /// once the first save is on the disk. The interrupted-save test kills it mid-write.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "settings-writer")
        {
            var store = SettingsStore.Open(args[1], Log.Memory());
            var big = new string('x', 200_000);
            for (var i = 0; ; i++)
            {
                store.SetInt("counter", i);
                store.SetString("padding", big + i);
                store.Save();
                if (i != 0) continue;
                // Saves are written in the background: "ready" means the first one is on the disk.
                store.Flush();
                Console.WriteLine("ready");
            }
        }
        return 0;
    }
}
