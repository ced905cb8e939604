using System.Diagnostics;

namespace Ludo.Platform.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each data row, so the random name gives every
    /// run a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ludo-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that wrote nothing still ends quietly.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_fresh_store_reads_defaults_and_keeps_types_apart()
    {
        var s = SettingsStore.Open(dir, Log.Memory());
        Assert.Equal(0, s.GetInt("SoundValue"));
        Assert.Equal("N", s.GetString("LoginValue", "N"));
        Assert.False(s.HasKey("token"));
        s.SetInt("n", 5);
        // The key exists, but as an int; reading it as another type gives the caller's default
        // instead of a converted "5".
        Assert.Equal("dflt", s.GetString("n", "dflt"));
        Assert.Equal(0f, s.GetFloat("n"));
    }

    [Fact]
    public void Values_survive_a_reopen_and_delete_all_clears_the_file_too()
    {
        var s = SettingsStore.Open(dir, Log.Memory());
        s.SetInt("i", 7);
        s.SetFloat("f", 12.5f);
        s.SetString("t", "héllo \"quoted\"");
        s.Save();
        var again = SettingsStore.Open(dir, Log.Memory());
        Assert.Equal(7, again.GetInt("i"));
        Assert.Equal(12.5f, again.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"", again.GetString("t"));
        again.DeleteKey("i");
        Assert.False(again.HasKey("i"));
        // No Save follows, so DeleteAll itself must write the emptied store for the third one to
        // find nothing.
        again.DeleteAll();
        var third = SettingsStore.Open(dir, Log.Memory());
        Assert.Empty(third.Keys);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(50)]
    public void Saves_made_in_a_row_land_in_order_and_the_last_one_is_read_back(int saves)
    {
        var s = SettingsStore.Open(dir, Log.Memory());
        for (var i = 1; i <= saves; i++)
        {
            s.SetInt("n", i);
            s.SetString("t", new string('x', 10_000) + i);
            s.Save();
        }
        s.Flush();
        var again = SettingsStore.Open(dir, Log.Memory());
        Assert.Equal(saves, again.GetInt("n"));
        Assert.EndsWith(saves.ToString(), again.GetString("t"));
        Assert.False(File.Exists(Path.Combine(dir, "settings.json.tmp")));
    }

    [Fact]
    public void The_protected_token_never_appears_in_the_file_in_clear()
    {
        const string token = "tok_SECRET_1234567890abcdef";
        var s = SettingsStore.Open(dir, Log.Memory());
        s.SetProtectedString("token", token);
        s.Save();
        s.Flush();
        var onDisk = File.ReadAllText(Path.Combine(dir, "settings.json"));
        Assert.DoesNotContain(token, onDisk);
        Assert.DoesNotContain("SECRET", onDisk);
        Assert.Equal(token, SettingsStore.Open(dir, Log.Memory()).GetProtectedString("token"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "settings.key")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"t\":\"Int\",\"v\":5}}}")]
    public void A_damaged_file_reads_as_defaults_with_one_log_line(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), content);
        var log = Log.Memory();
        var s = SettingsStore.Open(dir, log);
        // The last row is valid JSON that holds 5 for this key, yet the default 3 must come back:
        // the file is rejected as a whole.
        Assert.Equal(3, s.GetInt("a", 3));
        Assert.True(log.Lines.Count <= 1);
    }

    [Fact]
    public void A_save_killed_half_way_leaves_the_previous_values_readable()
    {
        var first = SettingsStore.Open(dir, Log.Memory());
        first.SetString("keep", "me");
        first.Save();

        var testDll = typeof(SettingsTests).Assembly.Location;
        for (var round = 0; round < 3; round++)
        {
            // Runs the test assembly itself with the settings-writer arguments, on the same folder
            // as this test.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(testDll);
            psi.ArgumentList.Add("settings-writer");
            psi.ArgumentList.Add(dir);
            using var child = Process.Start(psi)!;
            // Blocks until the child's first save is complete, so every kill comes after at least
            // one full save.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // Waits 30, 50 and 70 milliseconds in turn, so the kills land at different points of
            // the save loop.
            Thread.Sleep(30 + round * 20);
            child.Kill();
            child.WaitForExit();

            var after = SettingsStore.Open(dir, Log.Memory());
            // The default of -1 stands for a lost counter; the child counts from 0, so any
            // complete save passes.
            Assert.True(after.GetInt("counter", -1) >= 0, "a complete earlier save must be readable");
            Assert.StartsWith("xxxx", after.GetString("padding"));
        }
    }
}
