namespace Ludo.Platform.Tests;

public class LogTests
{
    [Theory]
    [InlineData("Authorization: Bearer eyJhbGciOi.abc-def_1", "eyJhbGciOi")]
    [InlineData("User Data===:::{\"_id\":\"p1\",\"panNumber\":\"ABCDE1234F\",\"aadharNumber\":\"123412341234\"}", "ABCDE1234F", "123412341234")]
    [InlineData("{\"aadhaarNumber\": 123412341234, \"kycStatus\":\"completed\"}", "123412341234")]
    [InlineData("{\"pan_number\":\"ABCDE1234F\",\"aadhar_number\":\"123412341234\"}", "ABCDE1234F", "123412341234")]
    [InlineData("Payment order reply: {\"data\":{\"url\":\"http://127.0.0.1:5180/dev/pay/ord1?key=Zm9vYmFyc2VjcmV0\"}}", "Zm9vYmFyc2VjcmV0")]
    [InlineData("GET /dev/pay/ord1?amount=5&KEY=s3cr3t&x=1", "s3cr3t")]
    [InlineData("form panNumber=ABCDE1234F&aadharNumber=123412341234&gender=f", "ABCDE1234F", "123412341234")]
    [InlineData("{\"token\":\"t-\\\"quoted\\\"-1\",\"firebaseToken\":\"dev:a@example.com\"}", "quoted", "dev:a@example.com")]
    [InlineData("{\"bankAccount\":\"001122334455\",\"otp\":\"4321\"}", "001122334455", "4321")]
    public void Secrets_and_identity_numbers_are_masked_in_any_line(string line, params string[] secrets)
    {
        var log = Log.Memory();
        log.Debug(line);
        log.Warn(line);

        foreach (var written in log.Lines)
        {
            Assert.Contains("***", written);
            foreach (var secret in secrets) Assert.DoesNotContain(secret, written);
        }
    }

    [Fact]
    public void Masked_json_stays_json_and_keeps_what_is_not_secret()
    {
        var masked = Log.Mask("{\"_id\":\"p1\",\"panNumber\":\"ABCDE1234F\",\"aadharNumber\":123412341234,\"balance\":\"12.5\",\"monkey\":\"kept\"}");

        var o = System.Text.Json.Nodes.JsonNode.Parse(masked)!.AsObject();
        Assert.Equal("***", (string?)o["panNumber"]);
        Assert.Equal("***", (string?)o["aadharNumber"]);
        Assert.Equal("p1", (string?)o["_id"]);
        Assert.Equal("12.5", (string?)o["balance"]);
        Assert.Equal("kept", (string?)o["monkey"]);
    }

    [Fact]
    public void The_console_gets_warnings_and_errors_and_the_file_every_line()
    {
        var path = Path.Combine(Path.GetTempPath(), "ludo-log-" + Guid.NewGuid().ToString("N"), "debug.log");
        var console = new StringWriter();
        using (var log = new Log(path, echoToConsole: true, console: console))
        {
            log.Debug("a debug line");
            log.Info("an info line");
            log.Warn("a warning");
            log.Error("an error");
        }

        var shown = console.ToString();
        Assert.DoesNotContain("a debug line", shown);
        Assert.DoesNotContain("an info line", shown);
        Assert.Contains(" W a warning", shown);
        Assert.Contains(" E an error", shown);
        var kept = File.ReadAllText(path);
        foreach (var text in new[] { " D a debug line", " I an info line", " W a warning", " E an error" }) Assert.Contains(text, kept);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
