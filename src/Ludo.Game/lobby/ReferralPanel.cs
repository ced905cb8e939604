/*
 * Runs the refer-and-earn page of the main menu and builds its layout. ReferralScreens.Build must
 * run first, because it creates the nodes, stores them in the menu's fields and binds the buttons
 * to the menu's methods. OpenReferalPanel then resets and shows the page, and ShowReferPage swaps
 * between its two tabs. An entered code goes from RefferButtonClick, which checks its length,
 * through RefferSendServer to SendRefferal, which posts it to the backend. Each outcome is shown
 * through ShowReferMessage, whose single timer clears the text again.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The referral panel: enter a friend's six-character code, or share the player's own.</summary>
public sealed partial class MainMenuManager
{
    public const string ReferPath = "/api/v1/players/refer";
    /// <summary>
    /// The first two come from the local check in RefferButtonClick, the last two from the
    /// backend's answer.
    /// </summary>
    public const string EnterReferCode = "Please Enter Refer Code", ReferCodeLength = "Refer Code must be 6 characters long",
        InvalidReferCode = "Invalid Refer Code", ReferSuccess = "Success";

    public Node referralObj = null!, referMyReferScreenObj = null!, referHowToReferDialog = null!;
    /// <summary>
    /// Despite their names these are the gold bars under the two tabs, not the tabs themselves, so
    /// hiding one leaves its tab there to be tapped.
    /// </summary>
    public Node referMyReferBtn = null!, referHowtoReferBtn = null!;
    public Text referTotalRewardEarnTxt = null!, referSignUpTxt = null!, referDepositTxt = null!, referVIPPasaTxt = null!, referCodeTxt = null!;
    public InputField refferalField = null!;
    public Text msgTextRefer = null!;

    /// <summary>
    /// The pending clear of the message on show; null until the first message.
    /// </summary>
    Routine? referMessageClear;

    /// <summary>
    /// Opens on the My Referrals tab whichever tab was showing last. The nodes are set directly
    /// because ShowReferPage would also call Click.
    /// </summary>
    public void OpenReferalPanel()
    {
        // Comes first, so that this panel is switched on after the others have gone off.
        AllPanelOff();
        referralObj.SetActive(true);
        referMyReferScreenObj.SetActive(true);
        referMyReferBtn.SetActive(true);
        foreach (var figure in new[] { referSignUpTxt, referDepositTxt, referVIPPasaTxt }) figure.text = "0";
        // The reward is cash and reads as cash; the other three are counts.
        referTotalRewardEarnTxt.text = Money.Rupees(0);
        // Read again at each opening, so a code that arrived after the layout was built is shown.
        referCodeTxt.text = "Your Refer Code : " + Player.refer_code;
        referHowToReferDialog.SetActive(false);
        referHowtoReferBtn.SetActive(false);
    }

    /// <summary>
    /// Leads back to the friends panel rather than to the bare menu.
    /// </summary>
    public void CloseReferalPanel()
    {
        Click();
        referralObj.SetActive(false);
        OpenFriends();
    }

    public void Refer_MyRefer_ButtonClick() => ShowReferPage(true);
    public void Refer_HowTo_ButtonClick() => ShowReferPage(false);

    /// <summary>
    /// Page and tab mark change together, and the two pages are always set to opposite states
    /// because they occupy the same area.
    /// </summary>
    void ShowReferPage(bool mine)
    {
        Click();
        referMyReferScreenObj.SetActive(mine);
        referMyReferBtn.SetActive(mine);
        referHowToReferDialog.SetActive(!mine);
        referHowtoReferBtn.SetActive(!mine);
    }

    public void EnterReferCodeClick() { }

    /// <summary>
    /// Surrounding spaces do not count: " AB12CD " is sent as AB12CD, "ABC" gets the length
    /// message, and blanks alone get the request to enter a code. A rejected entry is cleared here;
    /// an accepted one stays in the field until SendRefferal has its answer.
    /// </summary>
    public void RefferButtonClick()
    {
        Click();
        var code = (refferalField.text ?? "").Trim();
        if (code.Length == 6)
        {
            RefferSendServer(code);
            return;
        }
        ShowReferMessage(code.Length == 0 ? EnterReferCode : ReferCodeLength, 3f);
        refferalField.text = "";
    }

    /// <summary>
    /// Returns at once without awaiting the task, so the outcome reaches the player only through
    /// the message text.
    /// </summary>
    public void RefferSendServer(string code) => _ = SendRefferal(code);

    public async Task SendRefferal(string code)
    {
        var call = await Backend.PostForm(ReferPath, Backend.Form(("referId", code)));
        // The menu may have been destroyed during the wait, and its text and field must not be
        // touched then.
        if (IsDestroyed) return;
        // A failed call and a completed call whose reply lacks success both show InvalidReferCode;
        // the reply is read only when the call went through.
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            ShowReferMessage(InvalidReferCode, 1.5f);
            World.Log.Debug("Error occred");
        }
        else
        {
            // Logged for every completed call, including one where the backend turned the code
            // down.
            World.Log.Debug("Refer is done");
            ShowReferMessage(call.Reply.success ? ReferSuccess : InvalidReferCode, 1.5f);
        }
        refferalField.text = "";
    }

    // One message at a time: a newer message is not cleared early by an older one's timer.
    void ShowReferMessage(string text, float seconds)
    {
        msgTextRefer.text = text;
        // With a 3 second message at 0 and a 1.5 second one at 2, the old timer would blank the
        // new text at 3 instead of 3.5.
        StopCoroutine(referMessageClear);
        referMessageClear = Invoke(ReferMessageTxtNull, seconds);
    }

    public void ReferMessageTxtNull() => msgTextRefer.text = "";

    public void Refer_Whatsapp_ButtonClick() => ShareReferCode();
    public void Refer_ShareVia_ButtonClick() => ShareReferCode();

    /// <summary>
    /// Both share buttons end here with the same code, and nothing tells ShareCode which of them
    /// was tapped.
    /// </summary>
    void ShareReferCode()
    {
        Click();
        Friends.ShareCode(World, Player.refer_code);
    }
}

/// <summary>Layout of the referral panel.</summary>
public static class ReferralScreens
{
    /// <summary>
    /// Call once per menu before the panel is opened: the fields it fills on m have no other value
    /// until then.
    /// </summary>
    public static void Build(Node root, MainMenuManager m)
    {
        var page = root.AddChild("Referral");
        page.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        page.SortOrder = 10;
        page.SetActive(false);
        m.referralObj = page;

        var card = LobbyUi.Rect(page, "Card", new Vec2(0, 10), new Vec2(670, 1000), LobbyUi.Card, sprite: "panel", radius: 34, touches: true);
        // A child 6 units larger than the card and sorted behind it, so 3 units show as a rim on
        // each side.
        LobbyUi.AsEdge(LobbyUi.Rect(card, "Edge", Vec2.Zero, new Vec2(676, 1006), LobbyUi.CardEdge, radius: 36)).SortOrder = -1;
        LobbyUi.Rect(card, "Header", new Vec2(0, -455), new Vec2(650, 72), LobbyUi.Violet, radius: 24);
        LobbyUi.Label(card, "Title", new Vec2(0, -455), new Vec2(480, 56), "REFER & EARN", 36, LobbyUi.Gold, bold: true);
        var back = LobbyUi.Button(card, "Back", new Vec2(-280, -455), new Vec2(64, 64), "", LobbyUi.Indigo, m.CloseReferalPanel);
        LobbyUi.Icon(back.Node, "Icon", Vec2.Zero, 32, "back");

        var mine = LobbyUi.Button(card, "MyRefer", new Vec2(-160, -365), new Vec2(300, 64), "My Referrals", LobbyUi.Night, m.Refer_MyRefer_ButtonClick, 26);
        // The tab is 64 high, so a bar 6 high centred at 38 sits 3 units below its lower edge.
        m.referMyReferBtn = LobbyUi.Rect(mine.Node, "Mark", new Vec2(0, 38), new Vec2(220, 6), LobbyUi.Gold, radius: 3);
        var how = LobbyUi.Button(card, "HowTo", new Vec2(160, -365), new Vec2(300, 64), "How to Refer", LobbyUi.Night, m.Refer_HowTo_ButtonClick, 26);
        m.referHowtoReferBtn = LobbyUi.Rect(how.Node, "Mark", new Vec2(0, 38), new Vec2(220, 6), LobbyUi.Gold, radius: 3);

        var my = card.AddChild("MyReferScreen");
        my.Size = new Vec2(650, 800);
        my.LocalPosition = new Vec2(0, 80);
        m.referMyReferScreenObj = my;
        // The order must match the tuple assignment after the loop, or values would appear under
        // the wrong captions.
        var figures = new (string Label, string Name)[] { ("Total reward", "Total"), ("Sign-ups", "SignUp"), ("Deposits", "Deposit"), ("VIP Pasa", "VIP") };
        var texts = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            // Two columns by remainder and two rows by whole division: i = 3 gives X 155 and Y
            // -330 + 130 = -200. Boxes 110 high leave a gap of 20 between rows.
            var box = LobbyUi.Rect(my, figures[i].Name, new Vec2(i % 2 == 0 ? -155 : 155, -330 + (i / 2) * 130), new Vec2(290, 110), LobbyUi.Night, radius: 24);
            LobbyUi.Label(box, "Label", new Vec2(0, -26), new Vec2(260, 32), figures[i].Label, 22, LobbyUi.Muted);
            texts[i] = LobbyUi.Label(box, "Value", new Vec2(0, 18), new Vec2(260, 50), "0", 38, LobbyUi.Gold, bold: true);
        }
        (m.referTotalRewardEarnTxt, m.referSignUpTxt, m.referDepositTxt, m.referVIPPasaTxt) = (texts[0], texts[1], texts[2], texts[3]);
        m.referCodeTxt = LobbyUi.Label(my, "ReferCode", new Vec2(0, -90), new Vec2(600, 44), "", 30, Rgba.White, bold: true);
        LobbyUi.Button(my, "WhatsApp", new Vec2(-150, -20), new Vec2(280, 72), "WhatsApp", LobbyUi.Green, m.Refer_Whatsapp_ButtonClick, 26);
        LobbyUi.Button(my, "ShareVia", new Vec2(150, -20), new Vec2(280, 72), "Share via", LobbyUi.Sky, m.Refer_ShareVia_ButtonClick, 26);

        LobbyUi.Label(my, "EnterLabel", new Vec2(0, 80), new Vec2(600, 40), "Have a friend's code? Enter it here", 26, LobbyUi.Muted);
        var field = LobbyUi.Rect(my, "Field", new Vec2(0, 150), new Vec2(560, 84), LobbyUi.Night, radius: 24, touches: true);
        var input = field.AddComponent<InputField>();
        input.Placeholder = "Enter refer code";
        // Counted before trimming, so a six-character code may carry some spaces. An entry of 7 to
        // 12 characters gets the length message instead of being cut to six.
        input.CharacterLimit = 12;
        input.TextColor = Rgba.White;
        m.refferalField = input;
        LobbyUi.Button(my, "Apply", new Vec2(0, 260), new Vec2(360, 84), "APPLY CODE", LobbyUi.Gold, m.RefferButtonClick, 30, LobbyUi.Night);
        m.msgTextRefer = LobbyUi.Label(my, "Message", new Vec2(0, 340), new Vec2(600, 44), "", 28, LobbyUi.Gold, bold: true);

        // Same size and place as the My Referrals page, which is why only one of them may be on at
        // a time.
        var dialog = card.AddChild("HowToReferDialog");
        dialog.Size = new Vec2(650, 800);
        dialog.LocalPosition = new Vec2(0, 80);
        m.referHowToReferDialog = dialog;
        var steps = new[]
        {
            "Share your refer code with friends on WhatsApp or any app.",
            "Your friend signs up and enters your code in Refer & Earn.",
            "Both of you get rewards when your friend plays.",
        };
        for (var i = 0; i < steps.Length; i++)
        {
            // Steps run down the page at Y -300, -150 and 0, with 20 units between boxes 130 high;
            // a further text in the array would land at 150.
            var step = LobbyUi.Rect(dialog, "Step" + (i + 1), new Vec2(0, -300 + i * 150), new Vec2(600, 130), LobbyUi.Night, radius: 24);
            var disc = LobbyUi.Rect(step, "No", new Vec2(-250, 0), new Vec2(64, 64), LobbyUi.Gold, sprite: "circle", radius: 0);
            LobbyUi.Label(disc, "Text", Vec2.Zero, new Vec2(56, 48), (i + 1).ToString(), 32, LobbyUi.Night, bold: true);
            LobbyUi.Label(step, "Text", new Vec2(40, 0), new Vec2(480, 110), steps[i], 26, Rgba.White, align: TextAlign.Left);
        }
    }
}
