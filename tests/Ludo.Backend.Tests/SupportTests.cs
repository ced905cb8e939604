/*
 * Drives the player support-ticket endpoints over HTTP and checks both the reply and what is left
 * behind: the stored picture, the ticket list, the reply history. Tickets go in either as
 * multipart forms built by a shared helper or as plain fields through the player's own helper. One
 * backend serves the whole class, so each test signs up new players and can count their tickets
 * from zero.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net.Http.Headers;

namespace Ludo.Backend.Tests;

public class SupportTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    /// <summary>
    /// With a null picture the form has no file part and the name is ignored. Otherwise the part is
    /// labelled image/jpeg whatever its bytes are, which lets a test send a false label.
    /// </summary>
    private static MultipartFormDataContent Ticket(byte[]? picture, string name)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent("Withdrawal"), "subject" },
            { new StringContent("My withdrawal is stuck"), "description" },
        };
        if (picture is not null)
        {
            var file = new ByteArrayContent(picture);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            form.Add(file, "file", name);
        }
        return form;
    }

    [Fact]
    public async Task A_ticket_with_a_picture_is_stored_under_its_own_name()
    {
        var p = await backend.NewPlayer();
        // FF D8 FF is the JPEG signature; the bytes after it are not a decodable image.
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4 };
        var reply = await Player.Json(await p.Client.PostAsync("/api/v1/players/ticket/add", Ticket(jpeg, "../../" + p.Id + "Ticket.jpg")));
        Assert.True(reply.Ok(), reply.ToString());
        var id = reply.Data().GetProperty("_id").GetString()!;
        // The upload is looked up by the ticket's id, so the client's file name, with its ../
        // steps, has no part in the key.
        Assert.Equal(jpeg, backend.Services.GetRequiredService<Ludo.Backend.Data.FileStore>().Get(Ludo.Backend.Data.FileStore.Uploads, id + ".jpg"));
        Assert.False(File.Exists(Path.Combine(backend.DataDir, "..", p.Id + "Ticket.jpg")));
    }

    /// <summary>A ticket about a match names one its player sat in, and carries it back for the replay; no other match is taken.</summary>
    [Fact]
    public async Task A_ticket_about_a_match_carries_its_game_id_only_for_a_match_its_player_sat_in()
    {
        var p = await backend.NewPlayer();
        var other = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, other);
        var stranger = await backend.NewPlayer();
        // The last case sends a blank gameId, which is accepted as a ticket about no match.
        foreach (var (who, gameId, ok) in new[] { (p, m.Room, true), (stranger, m.Room, false), (p, "no-such-room", false), (p, "", true) })
        {
            var form = Ticket(null, "");
            form.Add(new StringContent(gameId), "gameId");
            var reply = await Player.Json(await who.Client.PostAsync("/api/v1/players/ticket/add", form));
            Assert.True(ok == reply.Ok(), $"{gameId}: {reply}");
            if (!ok) Assert.Equal("No such match", reply.Error());
        }
        var tickets = (await p.Get("/api/v1/players/ticket/")).Data().EnumerateArray().ToList();
        // Newest first: the blank gameId was sent last and comes back as null, ahead of the
        // match's ticket.
        Assert.Equal([null, m.Room], tickets.Select(t => t.GetProperty("gameId").GetString()));
        Assert.Equal(0, (await stranger.Get("/api/v1/players/ticket/")).Data().GetArrayLength());
    }

    [Fact]
    public async Task An_attachment_that_is_not_a_picture_is_refused()
    {
        var p = await backend.NewPlayer();
        // Both the .jpg name and the image/jpeg label claim a picture, so only the content can
        // cause the refusal.
        var reply = await Player.Json(await p.Client.PostAsync("/api/v1/players/ticket/add", Ticket("#!/bin/sh"u8.ToArray(), "x.jpg")));
        Assert.False(reply.Ok());
        // A refused attachment must not leave a ticket without its picture.
        Assert.Equal(0, (await p.Get("/api/v1/players/ticket/")).Data().GetArrayLength());
    }

    [Fact]
    public async Task A_reply_joins_the_history_and_reopens_the_ticket()
    {
        var p = await backend.NewPlayer();
        Assert.False((await p.Post("/api/v1/players/ticket/add", ("subject", ""), ("description", "x"))).Ok());
        Assert.True((await p.Post("/api/v1/players/ticket/add", ("subject", "Game"), ("description", "Dice froze"))).Ok());
        var id = (await p.Get("/api/v1/players/ticket/")).Data()[0].GetProperty("_id").GetString()!;
        Assert.False((await p.Post("/api/v1/players/ticket/reply", ("status", "open"), ("history", ""), ("id", id))).Ok());
        Assert.True((await p.Post("/api/v1/players/ticket/reply", ("status", "open"), ("history", "  "), ("id", id))).Ok());
        // The player sends "close", yet the ticket must read "open" below: a reply's text counts,
        // not the status sent with it.
        Assert.True((await p.Post("/api/v1/players/ticket/reply", ("status", "close"), ("history", "Still frozen"), ("id", id))).Ok());
        var ticket = (await p.Get("/api/v1/players/ticket/")).Data()[0];
        Assert.Equal("open", ticket.GetProperty("status").GetString());
        var history = ticket.GetProperty("history").EnumerateArray().ToList();
        Assert.Equal(2, history.Count);
        Assert.Equal("player", history[1].GetProperty("from").GetString());
        Assert.Equal("Still frozen", history[1].GetProperty("reply").GetString());
    }
}
