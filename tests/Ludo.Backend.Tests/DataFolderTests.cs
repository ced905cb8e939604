using System.Net.Http.Headers;

namespace Ludo.Backend.Tests;

public class DataFolderTests
{
    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    // A player, a ticket with a picture and a drawn picture: the database (and its log), uploads/ and files/ all written.
    private static async Task Use(BackendFactory backend)
    {
        var p = await backend.NewPlayer();
        var form = new MultipartFormDataContent
        {
            { new StringContent("Withdrawal"), "subject" },
            { new StringContent("My withdrawal is stuck"), "description" },
        };
        var file = new ByteArrayContent([0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4]);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(file, "file", "shot.jpg");
        Assert.True((await Player.Json(await p.Client.PostAsync("/api/v1/players/ticket/add", form))).Ok());
        Assert.True((await p.Client.GetAsync("/api/v1/files/banner-home.png")).IsSuccessStatusCode);
    }

    private static IEnumerable<string> Everything(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Prepend(dir);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Nothing_in_the_data_folder_is_open_to_other_accounts(bool existingFolder)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "ludo-backend-modes-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (existingFolder)
            {
                // As an earlier version left it: a folder from mkdir, files written under the usual umask.
                using (var earlier = BackendFactory.Over(dir)) await Use(earlier);
                foreach (var entry in Everything(dir))
                    File.SetUnixFileMode(entry, Directory.Exists(entry) ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100);
                // Someone else's file beside the database is not the backend's to change (the folder now hides it).
                File.WriteAllText(Path.Combine(dir, "notes.txt"), "mine");
                File.SetUnixFileMode(Path.Combine(dir, "notes.txt"), (UnixFileMode)0b110_100_100);
            }

            using var backend = BackendFactory.Over(dir);
            await Use(backend);

            var entries = Everything(dir).Where(e => Path.GetFileName(e) != "notes.txt").ToList();
            if (existingFolder) Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(Path.Combine(dir, "notes.txt")));
            // On PostgreSQL the pictures and attachments are in the shared store, not here.
            if (!TestStore.Postgres)
            {
                Assert.Contains(entries, e => Path.GetFileName(Path.GetDirectoryName(e)) == "uploads" && e.EndsWith(".jpg"));
                Assert.Contains(Path.Combine(dir, "files", "banner-home.png"), entries);
                Assert.Contains(Path.Combine(dir, "ludo.db-wal"), entries);
            }
            Assert.All(entries, e => Assert.True((File.GetUnixFileMode(e) & OthersBits) == 0,
                $"{Path.GetRelativePath(dir, e)} is {Convert.ToString((int)File.GetUnixFileMode(e), 8)}"));
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
