using System.Net;
using System.Net.Http.Headers;
using Ludo.Backend.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Backend.Tests;

/// <summary>
/// Two backends of one cluster: one ledger on PostgreSQL, each with a data folder of its own, as on
/// two machines. What one of them takes in, the other serves.
/// </summary>
public sealed class SharedFilesTests : IDisposable
{
    private readonly string dirA = Path.Combine(Path.GetTempPath(), "ludo-backend-files-a-" + Guid.NewGuid().ToString("N"));
    private readonly string dirB = Path.Combine(Path.GetTempPath(), "ludo-backend-files-b-" + Guid.NewGuid().ToString("N"));
    private BackendFactory? a, b;

    private (BackendFactory A, BackendFactory B) Start()
    {
        a = BackendFactory.Over(dirA);
        a.CreateClient().Dispose();
        b = BackendFactory.Over(dirB).With("Backend:Postgres", TestStore.ConnectionString(dirA));
        return (a, b);
    }

    public void Dispose()
    {
        a?.Dispose();
        b?.Dispose();
        foreach (var d in new[] { dirA, dirB })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    // A small PNG of the operator's own: not one of the drawn defaults.
    private static readonly byte[] Promo = Pictures.Png(40, 20, 0x123456);

    [Fact]
    public async Task A_picture_put_in_one_backends_folder_is_served_by_the_other()
    {
        if (!TestStore.Postgres) return;   // one SQLite backend owns its folder: nothing is shared
        Directory.CreateDirectory(Path.Combine(dirA, "files"));
        await File.WriteAllBytesAsync(Path.Combine(dirA, "files", "promo-diwali.png"), Promo);
        var (a, b) = Start();
        using var fromB = b.CreateClient();
        var served = await fromB.GetAsync("/api/v1/files/promo-diwali.png");
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal("image/png", served.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Promo, await served.Content.ReadAsByteArrayAsync());
        Assert.False(File.Exists(Path.Combine(dirB, "files", "promo-diwali.png")));

        // One dropped in while it runs is taken in on its first request there.
        await File.WriteAllBytesAsync(Path.Combine(dirA, "files", "promo-holi.png"), Promo);
        Assert.Equal(HttpStatusCode.NotFound, (await fromB.GetAsync("/api/v1/files/promo-holi.png")).StatusCode);
        using var fromA = a.CreateClient();
        Assert.Equal(Promo, await fromA.GetByteArrayAsync("/api/v1/files/promo-holi.png"));
        Assert.Equal(Promo, await fromB.GetByteArrayAsync("/api/v1/files/promo-holi.png"));
        // A drawn default, first asked of A, is the same picture from B.
        Assert.Equal(await fromA.GetByteArrayAsync("/api/v1/files/banner-home.png"), await fromB.GetByteArrayAsync("/api/v1/files/banner-home.png"));
    }

    [Fact]
    public async Task A_ticket_picture_sent_through_one_backend_is_kept_where_the_other_reads_it()
    {
        if (!TestStore.Postgres) return;
        var (a, b) = Start();
        var p = await a.NewPlayer();
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 9, 8, 7, 6 };
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        var form = new MultipartFormDataContent
        {
            { new StringContent("Deposit"), "subject" },
            { new StringContent("Not credited"), "description" },
            { file, "file", "shot.jpg" },
        };
        var reply = await Player.Json(await p.Client.PostAsync("/api/v1/players/ticket/add", form));
        Assert.True(reply.Ok(), reply.ToString());
        var id = reply.Data().GetProperty("_id").GetString()!;

        Assert.Equal(jpeg, b.Services.GetRequiredService<FileStore>().Get(FileStore.Uploads, id + ".jpg"));
        Assert.False(Directory.Exists(Path.Combine(dirA, "uploads")) && Directory.EnumerateFiles(Path.Combine(dirA, "uploads")).Any());
        // Never served, by either.
        using var fromB = b.CreateClient();
        Assert.Equal(HttpStatusCode.NotFound, (await fromB.GetAsync($"/api/v1/files/{id}.jpg")).StatusCode);
    }
}
