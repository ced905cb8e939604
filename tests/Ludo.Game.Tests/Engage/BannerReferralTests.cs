/*
 * Exercises the main menu's banners, its stored pages and the referral panel in an EngageWorld,
 * which answers requests from routes set by path and records the calls. Banner and page routes are
 * set before AtMenu because that data is fetched on the way to the menu, while the referral route
 * can wait until a code is sent. Taps run through Do, and Step moves game time on so that popups
 * and messages can expire.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Engage;

public class BannerReferralTests
{
    /// <summary>
    /// The picture address is wrapped in literal double quotes that the client has to strip; the
    /// request asserted further down carries none.
    /// </summary>
    static JsonNode Banner(string location, string type, string status = "active", string url = "https://example.com/x") =>
        new JsonObject { ["status"] = status, ["location"] = location, ["bannerType"] = type, ["url"] = url, ["imageUrl"] = "\"http://127.0.0.1:5999/api/v1/files/b.png\"" };

    static EngageWorld WithBanners(params JsonNode[] banners) => WithBanners(true, banners);

    /// <summary>
    /// The picture route is keyed by path although the banners carry a full address. All banners
    /// share that one picture, so pictureLoads decides the outcome for the whole set.
    /// </summary>
    static EngageWorld WithBanners(bool pictureLoads, params JsonNode[] banners)
    {
        var w = new EngageWorld();
        w.Serve(MainMenuManager.BannersPath, EngageWorld.Reply(new JsonArray(banners)));
        w.P.Routes["/api/v1/files/b.png"] = _ => pictureLoads
            ? new HttpResult { Outcome = HttpOutcome.Success, Bytes = new byte[] { 137, 80, 78, 71 } }
            : new HttpResult { Outcome = HttpOutcome.ConnectionError, Error = "404" };
        return w.AtMenu();
    }

    [Fact]
    public void A_home_banner_whose_picture_does_not_load_shows_nothing()
    {
        var w = WithBanners(false, Banner("HOME", "fullscreen"));
        Assert.Equal(0, Popups(w));
        // The flag is set although nothing popped up: it records that the banner reply was
        // handled, not that a picture was seen.
        Assert.True(w.Data.isShownAd);
    }

    static int Popups(EngageWorld w) => w.Menu.fullScreenParent.ChildCount;
    /// <summary>
    /// One child of bannerParent is not a fetched banner, so it is taken off the count; the first
    /// banner is therefore child 1, which the tapping test clicks.
    /// </summary>
    static int RowBanners(EngageWorld w) => w.Menu.bannerParent.ChildCount - 1;

    void OpenRanks(EngageWorld w) => w.Do(() => w.Menu.BottomButtonClick(w.Menu.bottomObj.Single(t => t.Name == "Ranks")));

    [Fact]
    public void A_home_banner_pops_up_once_a_run_and_a_leaderboard_banner_fills_the_row()
    {
        // The third banner has the home location but the row's type, and must show up in neither
        // place: one popup and one row entry are expected from three banners.
        var w = WithBanners(Banner("HOME", "fullscreen"), Banner("LEADERBOARD", "banner"), Banner("HOME", "banner"));
        Assert.Equal(1, Popups(w));
        Assert.True(w.Data.isShownAd);
        Assert.Contains(w.P.Http.Requests, r => r.Method == "IMAGE" && r.Url == "http://127.0.0.1:5999/api/v1/files/b.png");
        OpenRanks(w);
        Assert.Equal(1, RowBanners(w));
        Assert.False(w.Menu.bannerObj.ActiveSelf);
        // Opening the tab a second time must not add the same banner to the row again.
        OpenRanks(w);
        Assert.Equal(1, RowBanners(w));

        // Returning home must not stack another popup on the one still open, so the count stays at
        // 1.
        w.Do(w.Menu.ResetHome);
        w.Do(w.Menu.ResetHome);
        Assert.Equal(1, Popups(w));
        w.Do(() => w.Menu.fullScreenParent.GetChild(0).GetComponent<FullScreenAd>()!.ClosePopUp());
        // Allows 0.6 s of game time for the closed popup to leave its parent before counting.
        w.Step(0.6f);
        Assert.Equal(0, Popups(w));
    }

    [Fact]
    public void Only_inactive_banners_show_the_placeholder_and_still_count_as_shown()
    {
        // The call succeeds but no banner is active, so the flag is set and the placeholder gives
        // the "none" text instead of the loading text.
        var w = WithBanners(Banner("HOME", "fullscreen", "inactive"), Banner("LEADERBOARD", "banner", "inactive"));
        Assert.Equal(0, Popups(w));
        Assert.True(w.Data.isShownAd);
        OpenRanks(w);
        Assert.True(w.Menu.bannerObj.ActiveSelf);
        Assert.Equal(MainMenuManager.NoBanner, w.Menu.bannerObj.GetChild(0).GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_failed_banner_call_keeps_the_loading_text()
    {
        var w = new EngageWorld();
        // With no reply at all the flag stays false, and the row keeps the loading text, since
        // NoBanner is only for a reply that was read.
        w.P.Routes[MainMenuManager.BannersPath] = _ => EngageWorld.Down();
        w.AtMenu();
        Assert.False(w.Data.isShownAd);
        OpenRanks(w);
        Assert.Equal(MainMenuManager.LoadBanner, w.Menu.bannerObj.GetChild(0).GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("https://example.com/offer", 1)]
    public void Tapping_a_banner_opens_its_link_when_it_has_one(string url, int opened)
    {
        var w = WithBanners(Banner("LEADERBOARD", "banner", url: url));
        OpenRanks(w);
        w.Do(() => w.Menu.bannerParent.GetChild(1).GetComponent<Button>()!.Click());
        Assert.Equal(opened, w.Device.OpenedUrls.Count);
    }

    [Fact]
    public void The_pages_are_kept_without_their_quotes()
    {
        var w = new EngageWorld();
        // The quotes sit inside the text, so stripping only the outer ends would not be enough:
        // Play "fair" must become Play fair.
        w.Serve(MainMenuManager.PagesPath, EngageWorld.Reply(new JsonObject { ["terms"] = "Play \"fair\"", ["policy"] = "We keep \"little\"" }));
        w.AtMenu();
        Assert.Equal("Play fair", w.Data.terms);
        Assert.Equal("We keep little", w.Data.privacyPolicy);
        Assert.Equal("", MainMenuManager.RemoveQuotes(""));
    }

    /// <summary>
    /// MYCODE is the player's own code, which the panel displays; codes typed into the field are
    /// someone else's.
    /// </summary>
    static EngageWorld AtReferral()
    {
        var w = new EngageWorld().AtMenu("MYCODE");
        w.Do(w.Menu.OpenReferalPanel);
        return w;
    }

    [Fact]
    public void The_referral_panel_opens_on_the_own_page_with_zero_figures_and_the_code()
    {
        var w = AtReferral();
        var m = w.Menu;
        Assert.True(m.referralObj.ActiveSelf);
        Assert.False(m.mainPanel.ActiveSelf);
        // The reward total is money and carries the rupee sign, while the other three are plain
        // counts.
        Assert.Equal(new[] { "₹0", "0", "0", "0" }, new[] { m.referTotalRewardEarnTxt, m.referSignUpTxt, m.referDepositTxt, m.referVIPPasaTxt }.Select(t => t.text));
        Assert.Equal("Your Refer Code : MYCODE", m.referCodeTxt.text);
        Assert.True(m.referMyReferScreenObj.ActiveSelf);
        Assert.False(m.referHowToReferDialog.ActiveSelf);
        w.Do(m.Refer_HowTo_ButtonClick);
        // Each page has its own button object, so page and button switch together and one pair is
        // hidden while the other shows.
        Assert.True(m.referHowToReferDialog.ActiveSelf && m.referHowtoReferBtn.ActiveSelf);
        Assert.False(m.referMyReferScreenObj.ActiveSelf || m.referMyReferBtn.ActiveSelf);
        w.Do(() => m.BottomButtonClick(m.bottomObj.Single(t => t.Name == "Home")));
        Assert.False(m.referralObj.ActiveSelf);
    }

    /// <summary>
    /// Blanks alone count as nothing typed, so trimming comes before the length check. Five and
    /// seven characters test both sides of the required six.
    /// </summary>
    [Theory]
    [InlineData("", MainMenuManager.EnterReferCode)]
    [InlineData("   ", MainMenuManager.EnterReferCode)]
    [InlineData("ABCDE", MainMenuManager.ReferCodeLength)]
    [InlineData("ABCDEFG", MainMenuManager.ReferCodeLength)]
    public void A_code_that_is_not_six_characters_is_refused_here(string typed, string shown)
    {
        var w = AtReferral();
        w.Menu.refferalField.text = typed;
        w.Do(w.Menu.RefferButtonClick);
        Assert.Equal(shown, w.Menu.msgTextRefer.text);
        Assert.Equal("", w.Menu.refferalField.text);
        Assert.Empty(w.Calls(MainMenuManager.ReferPath));
        // A refusal is still readable after 2.5 s and gone by 3.1 s, so it has to be cleared
        // between those two points.
        w.Step(2.5f);
        Assert.Equal(shown, w.Menu.msgTextRefer.text);
        w.Step(0.6f);
        Assert.Equal("", w.Menu.msgTextRefer.text);
    }

    /// <summary>
    /// A reply without success and a dead connection lead to the same message; only a successful
    /// reply gives the other one.
    /// </summary>
    public static TheoryData<HttpResult, string> ReferReplies => new()
    {
        { EngageWorld.Ok(EngageWorld.Reply(new JsonObject())), MainMenuManager.ReferSuccess },
        { EngageWorld.Ok(EngageWorld.Reply(null, success: false)), MainMenuManager.InvalidReferCode },
        { EngageWorld.Down(), MainMenuManager.InvalidReferCode },
    };

    [Theory]
    [MemberData(nameof(ReferReplies))]
    public void A_six_character_code_is_sent_without_blanks_and_the_answer_shown_briefly(HttpResult reply, string shown)
    {
        var w = AtReferral();
        w.P.Routes[MainMenuManager.ReferPath] = _ => reply;
        w.Menu.refferalField.text = "  FRND01 ";
        w.Do(w.Menu.RefferButtonClick);
        var call = Assert.Single(w.Calls(MainMenuManager.ReferPath));
        Assert.Equal(new[] { "referId=FRND01" }, call.Fields.Select(f => f.Key + "=" + f.Value));
        Assert.Equal(shown, w.Menu.msgTextRefer.text);
        Assert.Equal("", w.Menu.refferalField.text);
        // The answer to a sent code is gone within 1.5 s, sooner than a local refusal, which must
        // still show at 2.5 s.
        w.Step(1.5f);
        Assert.Equal("", w.Menu.msgTextRefer.text);
    }

    [Fact]
    public void A_new_message_is_not_cleared_early_by_an_older_one()
    {
        var w = AtReferral();
        w.Do(w.Menu.RefferButtonClick);
        w.Step(2f);
        w.Menu.refferalField.text = "ABC";
        w.Do(w.Menu.RefferButtonClick);
        // At this point 3.5 s have passed since the first message, beyond its clearing time, but
        // only 1.5 s since the second. The first message's timer must therefore not wipe the
        // second.
        w.Step(1.5f);
        Assert.Equal(MainMenuManager.ReferCodeLength, w.Menu.msgTextRefer.text);
    }
}
