/*
 * Builds the profile panel's node tree and hands each widget to the EditProfile component that
 * drives it. Build creates the modal and the component first, then four sections of the same size
 * stacked on one card; the component shows one at a time by switching nodes on and off. Buttons
 * are wired straight to EditProfile's methods. Some child names and positions are part of the
 * contract, because EditProfile finds nodes by them later: "Open", "Submit", "Label", child 0 of
 * an avatar button and children 3 and 4 of a document button.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The profile panel's layout: the read view, the avatar editor, the KYC screen and the phone screen.</summary>
public static class EditProfileScreen
{
    /// <summary>
    /// Positions are measured from the card's centre with y growing downwards, so the top edge is
    /// at -570 and the bottom at 570; the title, 40 below the top, sits at -530.
    /// </summary>
    static readonly Vec2 CardSize = new(660, 1140);
    /// <summary>
    /// Has to agree with EditProfile.ShowAvatar, which clamps to 0..6, and with the editor's grid
    /// of four pictures and then the rest.
    /// </summary>
    const int AvatarCount = 7;

    /// <summary>The small badge on the top bar's picture that opens the profile.</summary>
    public static void BuildTopBarEdit(Node bar, MainMenuManager m)
    {
        var edit = LobbyUi.Button(bar, "EditProfile", new Vec2(-262, 36), new Vec2(40, 40), "", LobbyUi.Gold, m.Top_Edit_Account);
        edit.Node.GetComponent<Image>()!.Sprite = "circle";
        // The lip is a child that LobbyUi.Button makes for its usual shape; it is hidden as this
        // button is drawn as a circle.
        edit.Node.Find("Lip")!.SetActive(false);
        LobbyUi.Icon(edit.Node, "Icon", Vec2.Zero, 26, "settings", LobbyUi.Night);
    }

    /// <summary>
    /// The component is added before the sections because they store their widgets in it and wire
    /// their buttons to it. The sections must all be built before the component's Start runs, since
    /// that reads fields from each of them.
    /// </summary>
    public static EditProfile Build(Node root, MainMenuManager m)
    {
        var (panel, _, card) = LobbyUi.Modal(root, "Profile", CardSize, 85);
        // The menu keeps the panel node, which EditProfile.BackButtonClick uses to find the card
        // and shade it animates.
        m.profilePanel = panel;
        var p = panel.AddComponent<EditProfile>();
        var title = LobbyUi.Label(card, "Title", new Vec2(0, -CardSize.Y / 2 + 40), new Vec2(440, 50), "MY PROFILE", 34, LobbyUi.Gold, bold: true);
        _ = title;
        var close = LobbyUi.Button(card, "Close", new Vec2(CardSize.X / 2 - 46, -CardSize.Y / 2 + 40), new Vec2(60, 60), "", LobbyUi.Red, p.BackButtonClick);
        LobbyUi.Icon(close.Node, "Icon", Vec2.Zero, 30, "close");

        // This section is the one left active; the other three builders switch theirs off at the
        // end, so the first opening shows the read view.
        BuildReadView(card, p);
        BuildAvatarEditor(card, p);
        BuildKyc(card, p);
        BuildPhone(card, p);
        // Hidden until the menu opens it.
        panel.SetActive(false);
        return p;
    }

    /// <summary>
    /// As large as the card and not moved, so positions inside a section, or a section within a
    /// section, are the same as on the card itself.
    /// </summary>
    static Node Section(Node card, string name)
    {
        var n = card.AddChild(name);
        n.Size = CardSize;
        return n;
    }

    static Text Message(Node parent, string name, float y)
    {
        var t = LobbyUi.Label(parent, name, new Vec2(0, y), new Vec2(560, 40), "", 24, Rgba.Bytes(255, 140, 140), bold: true);
        // Starts hidden: EditProfile.ShowErrorMessage switches the node on with its text and off
        // again when the time is up.
        t.Node.SetActive(false);
        return t;
    }

    /// <summary>
    /// The frame is 6 larger than the field both ways, so a 600 by 76 field gets a 606 by 82 frame
    /// and shows a border of 3 on each side. The limit caps the typed length; whether the content
    /// is valid is checked in EditProfile.
    /// </summary>
    static InputField Field(Node parent, string name, Vec2 pos, float width, string placeholder, int limit)
    {
        // The frame is a sibling drawn first: a child would be drawn over the field's own text.
        LobbyUi.Rect(parent, name + "Frame", pos, new Vec2(width + 6, 82), LobbyUi.Gold.WithAlpha(0.55f), radius: 25);
        var box = LobbyUi.Rect(parent, name, pos, new Vec2(width, 76), LobbyUi.Night, radius: 22, touches: true);
        var f = box.AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.CharacterLimit = limit;
        f.FontSize = 30;
        f.TextColor = Rgba.White;
        return f;
    }

    static Text Caption(Node parent, string name, Vec2 pos, string text) =>
        LobbyUi.Label(parent, name, pos, new Vec2(560, 34), text, 24, LobbyUi.Muted, align: TextAlign.Left);

    // ---- the read view ----

    static void BuildReadView(Node card, EditProfile p)
    {
        var view = Section(card, "ProfileDetails");
        p.profileDetails = view;
        var ring = LobbyUi.Avatar(view, "Avatar", new Vec2(0, -410), 140, 0);
        // The inner picture is kept, not the ring, because ShowAvatar replaces its sprite; avatar
        // 0 here is just the start value.
        p.playerAvatar = ring.Find("Picture")!.GetComponent<Image>()!;
        var edit = LobbyUi.Button(view, "EditAvatar", new Vec2(56, -356), new Vec2(52, 52), "", LobbyUi.Violet, p.EditButtonClick);
        edit.Node.GetComponent<Image>()!.Sprite = "circle";
        edit.Node.Find("Lip")!.SetActive(false);
        LobbyUi.Icon(edit.Node, "Icon", Vec2.Zero, 30, "plus", LobbyUi.Gold);
        p.playerName = LobbyUi.Label(view, "PlayerName", new Vec2(0, -300), new Vec2(560, 48), "", 36, Rgba.White, bold: true);
        p.referCode = LobbyUi.Label(view, "ReferCode", new Vec2(0, -258), new Vec2(560, 32), "", 24, LobbyUi.Muted);

        var gender = LobbyUi.Rect(view, "Gender", new Vec2(0, -180), new Vec2(600, 90), LobbyUi.Night, radius: 24);
        LobbyUi.Label(gender, "Label", new Vec2(-225, 0), new Vec2(110, 40), "Gender", 26, LobbyUi.Muted, align: TextAlign.Left);
        var shown = LobbyUi.Rect(gender, "MainGender", new Vec2(-140, 0), new Vec2(46, 46), LobbyUi.Gold, sprite: p.otherSprite, radius: 0);
        p.mainGender = shown.GetComponent<Image>()!;
        // What is kept is the button's mark, not the button, so ShowGender can switch the
        // highlight without hiding the choice.
        p.maleObj = GenderButton(gender, "Male", 0, () => p.SelectGender("male"));
        p.femaleObj = GenderButton(gender, "Female", 1, () => p.SelectGender("female"));
        // The mark returned here is not kept, so it stays off; this choice shows by the icon on
        // the left of the row.
        GenderButton(gender, "Other", 2, () => p.SelectGender("other"));

        p.playerBalance = Figure(view, "Balance", new Vec2(-152, -62), "Total balance", LobbyUi.Gold);
        p.playerWinningBalance = Figure(view, "Winnings", new Vec2(152, -62), "Winnings", LobbyUi.Green);

        // Both rows return their note text. EditProfile sets its wording and colour, and goes from
        // it to the row's button.
        p.phoneNote = StatusRow(view, "Phone", 60, "Phone number", "bell", "VERIFY", p.OpenMobileVerification);
        p.kycNote = StatusRow(view, "Kyc", 170, "KYC documents", "lock", "KYC", p.OpenKYCScreen);

        Caption(view, "NoteLabel", new Vec2(0, 242), "My note");
        p.signatureField = Field(view, "Signature", new Vec2(0, 300), 600, "Write something about you", 60);
        // The note is stored when editing ends, so it needs no save button.
        p.signatureField.EndEdit += _ => p.SaveSignature();

        // 1 and 0 are positions in the menu's bottom bar; OpenAccount closes this panel before it
        // switches.
        LobbyUi.Button(view, "Wallet", new Vec2(-150, 420), new Vec2(280, 84), "ADD CASH", LobbyUi.Green, () => p.OpenAccount(1), 28);
        LobbyUi.Button(view, "Ranks", new Vec2(150, 420), new Vec2(280, 84), "LEADERBOARD", LobbyUi.Sky, () => p.OpenAccount(0), 28);
        // Made as a plain label and not with Message, because MsgPush sets and clears the text but
        // never switches the node on.
        p.msg = LobbyUi.Label(view, "Msg", new Vec2(0, 500), new Vec2(580, 40), "", 24, Rgba.Bytes(255, 140, 140), bold: true);
    }

    /// <summary>A gender choice; its first child is the mark shown while it is the chosen one.</summary>
    static Node GenderButton(Node row, string label, int slot, Action click)
    {
        // Slots 0, 1 and 2 land at x = -40, 90 and 220; with a width of 120 that leaves gaps of
        // 10, and the last ends at 280, inside the row's half width of 300.
        var b = LobbyUi.Button(row, label, new Vec2(-40 + slot * 130, 0), new Vec2(120, 58), "", LobbyUi.Indigo, click, 24);
        var mark = LobbyUi.Rect(b.Node, "Mark", Vec2.Zero, new Vec2(120, 58), LobbyUi.Violet, radius: 24);
        // A child of the mark, so the gold edge appears and disappears with it.
        var edge = LobbyUi.Rect(mark, "Edge", Vec2.Zero, new Vec2(124, 62), LobbyUi.Gold, radius: 26);
        edge.GetComponent<Image>()!.Outline = 4;
        // The button's own label is left empty and this one is added after the mark, because later
        // siblings are drawn on top and the mark would cover the text.
        LobbyUi.Label(b.Node, "Label", Vec2.Zero, new Vec2(108, 44), label, 24, Rgba.White, bold: true);
        mark.SetActive(false);
        return mark;
    }

    static Text Figure(Node parent, string name, Vec2 pos, string label, Rgba colour)
    {
        var box = LobbyUi.Rect(parent, name, pos, new Vec2(296, 110), LobbyUi.Indigo, radius: 24);
        LobbyUi.Label(box, "Label", new Vec2(0, -28), new Vec2(260, 30), label, 22, LobbyUi.Muted);
        // Returns the amount text; "₹0" stands there until ShowPlayer writes the real balance.
        return LobbyUi.Label(box, "Amount", new Vec2(0, 16), new Vec2(260, 50), "₹0", 38, colour, bold: true);
    }

    static Text StatusRow(Node parent, string name, float y, string label, string icon, string action, Action click)
    {
        var row = LobbyUi.Rect(parent, name, new Vec2(0, y), new Vec2(600, 96), LobbyUi.Night, radius: 24);
        var disc = LobbyUi.Rect(row, "Disc", new Vec2(-248, 0), new Vec2(64, 64), LobbyUi.Violet, sprite: "circle", radius: 0);
        LobbyUi.Icon(disc, "Icon", Vec2.Zero, 36, icon, LobbyUi.Gold);
        LobbyUi.Label(row, "Label", new Vec2(-60, -18), new Vec2(300, 34), label, 26, Rgba.White, bold: true, align: TextAlign.Left);
        var note = LobbyUi.Label(row, "Note", new Vec2(-60, 18), new Vec2(300, 30), "", 22, LobbyUi.Red, align: TextAlign.Left);
        // The name "Open" is looked up by EditProfile.ShowRowDone, which turns the button violet
        // and its label to "VIEW" once the step is done. The action text given here has to match
        // the one passed there, or the label would change on the first refresh.
        LobbyUi.Button(row, "Open", new Vec2(212, 0), new Vec2(148, 62), action, LobbyUi.Gold, click, 26, LobbyUi.Night);
        return note;
    }

    // ---- the avatar editor ----

    static void BuildAvatarEditor(Node card, EditProfile p)
    {
        var ed = Section(card, "EditProfile");
        p.editProfile = ed;
        var ring = LobbyUi.Avatar(ed, "Avatar", new Vec2(0, -390), 170, 0);
        // A second picture beside the one in the read view; ShowAvatar changes both together.
        p.editPlayerAvatar = ring.Find("Picture")!.GetComponent<Image>()!;
        p.editPlayerName = LobbyUi.Label(ed, "PlayerName", new Vec2(0, -270), new Vec2(560, 46), "", 34, Rgba.White, bold: true);
        LobbyUi.Label(ed, "Choose", new Vec2(0, -215), new Vec2(560, 34), "Choose your avatar", 26, LobbyUi.Muted);
        for (var i = 0; i < AvatarCount; i++)
        {
            // The copy is needed because a for loop has one variable shared by all its lambdas;
            // with i itself every button would pass 7 when clicked.
            var no = i;
            var row = i / 4;
            var inRow = row == 0 ? 4 : AvatarCount - 4;
            // Centres each row: the four in the first sit at x = -225, -75, 75 and 225, the three
            // in the second at -150, 0 and 150.
            var x = (i % 4 - (inRow - 1) / 2f) * 150;
            var b = LobbyUi.Button(ed, "Avatar" + i, new Vec2(x, -100 + row * 150), new Vec2(130, 130), "", LobbyUi.Indigo, () => p.AvatarButtonClick(no));
            b.Node.GetComponent<Image>()!.Sprite = "circle";
            b.Node.Find("Lip")!.SetActive(false);
            var mark = LobbyUi.Rect(b.Node, "Mark", Vec2.Zero, new Vec2(142, 142), LobbyUi.Gold, sprite: "ring", radius: 0);
            // MarkAvatar expects the ring as child 0. Being first also draws it behind the
            // picture, and at 142 across it shows around the 130 button.
            mark.SetAsFirstSibling();
            mark.SetActive(false);
            LobbyUi.Rect(b.Node, "Picture", Vec2.Zero, new Vec2(116, 116), Rgba.White, sprite: "avatar:" + i, radius: 0);
            // Added in loop order, so the list position equals the avatar number that the click
            // passes on.
            p.allAvatarImg.Add(b.Node);
        }
        // Save and cancel both end by toggling the editor, which brings back the read view.
        LobbyUi.Button(ed, "Save", new Vec2(0, 240), new Vec2(400, 90), "SAVE", LobbyUi.Green, p.SaveProfileButtonClick, 34);
        LobbyUi.Button(ed, "Cancel", new Vec2(0, 350), new Vec2(400, 80), "CANCEL", LobbyUi.Violet, p.CancelAvatarButtonClick, 30);
        ed.SetActive(false);
    }

    // ---- KYC ----

    static void BuildKyc(Node card, EditProfile p)
    {
        var kyc = Section(card, "KycScreen");
        p.kycScreenObj = kyc;
        LobbyUi.Label(kyc, "Heading", new Vec2(0, -440), new Vec2(560, 50), "KYC VERIFICATION", 36, Rgba.White, bold: true);
        LobbyUi.Label(kyc, "Sub", new Vec2(0, -390), new Vec2(560, 60), "Verify your PAN and Aadhaar to withdraw your winnings.", 24, LobbyUi.Muted);

        // The choice and the two forms lie in the same place inside the KYC screen; the open and
        // close methods swap them.
        var choice = Section(kyc, "KycModeSelect");
        p.kycPaymentModeSelectObj = choice;
        p.panVerificationBtn = DocumentButton(choice, "PanVerification", -240, "PAN CARD", "Permanent account number", p.OpenPanVerification);
        p.aadhaarVerificationBtn = DocumentButton(choice, "AadhaarVerification", -80, "AADHAAR CARD", "12-digit Aadhaar number", p.OpenAadhaarVerification);

        // The fields and error text go into the component through the out parameters, which lets
        // one builder serve both documents.
        p.panVerifyObj = DocumentForm(kyc, "PanVerify", "PAN CARD", "PAN number (ABCDE1234F)", out p.panName, out p.panNumber, out p.panErrorMsg,
            p.PanVerifySubmit, p.ClosePanVerification);
        p.aadhaarVerifyObj = DocumentForm(kyc, "AadhaarVerify", "AADHAAR CARD", "Aadhaar number (12 digits)", out p.aadhaarName, out p.aadhaarNumber, out p.aadhaarErrorMsg,
            p.AadhaarVerifySubmit, p.CloseAadhaarVerification);
        // Placed on the KYC screen rather than in a form, because SaveDocument closes the form
        // right after it shows the result.
        p.commonErrorMsg = Message(kyc, "CommonErrorMsg", 330);
        // Gold instead of the usual error red, since this text also reports "Success".
        p.commonErrorMsg.Color = LobbyUi.Gold;
        LobbyUi.Button(kyc, "Back", new Vec2(0, 450), new Vec2(360, 80), "BACK", LobbyUi.Violet, p.KYCBackButtonClick, 30);
        kyc.SetActive(false);
    }

    /// <summary>Children in order: lip, label, icon, the pending arrow (3) and the done tick (4).</summary>
    static Button DocumentButton(Node parent, string name, float y, string label, string sub, Action click)
    {
        var b = LobbyUi.Button(parent, name, new Vec2(0, y), new Vec2(580, 130), label, LobbyUi.Indigo, click, 32);
        var text = b.Node.Find("Label")!;
        // Moved up and to the right to leave room for the icon on the left and the subtitle below.
        text.LocalPosition = new Vec2(40, -18);
        text.Size = new Vec2(360, 44);
        text.GetComponent<Text>()!.Align = TextAlign.Left;
        var disc = LobbyUi.Rect(b.Node, "Icon", new Vec2(-220, 0), new Vec2(84, 84), LobbyUi.Violet, sprite: "circle", radius: 0);
        LobbyUi.Icon(disc, "Glyph", Vec2.Zero, 46, "lock", LobbyUi.Gold);
        // The arrow and the tick share one spot; LockDocument hides the first and shows the second
        // when the document is saved.
        LobbyUi.Icon(b.Node, "Pending", new Vec2(236, 0), 44, "arrow_right", LobbyUi.Muted);
        var done = LobbyUi.Rect(b.Node, "Done", new Vec2(236, 0), new Vec2(56, 56), LobbyUi.Green, sprite: "circle", radius: 0);
        LobbyUi.Icon(done, "Tick", Vec2.Zero, 34, "check", Rgba.White);
        done.SetActive(false);
        // Added last on purpose of the order: LockDocument picks the arrow and tick by index, so
        // new children belong after them.
        LobbyUi.Label(b.Node, "Sub", new Vec2(40, 24), new Vec2(360, 30), sub, 22, LobbyUi.Muted, align: TextAlign.Left);
        return b;
    }

    /// <summary>
    /// The fields and the "Submit" button must stay siblings: LockDocument goes from the name field
    /// to its parent and looks the button up by name, to disable it and relabel it.
    /// </summary>
    static Node DocumentForm(Node kyc, string name, string title, string numberHint, out InputField nameField, out InputField numberField, out Text error,
        Action submit, Action back)
    {
        var form = Section(kyc, name);
        LobbyUi.Label(form, "Title", new Vec2(0, -300), new Vec2(560, 46), title, 32, LobbyUi.Gold, bold: true);
        Caption(form, "NameLabel", new Vec2(0, -250), "Name as on the card");
        nameField = Field(form, "Name", new Vec2(0, -190), 580, "Full name", 60);
        Caption(form, "NumberLabel", new Vec2(0, -130), numberHint);
        // The limit of 20 is wider than either number, ten characters for PAN and twelve digits
        // for Aadhaar, so the length is settled by the check on submit.
        numberField = Field(form, "Number", new Vec2(0, -70), 580, "", 20);
        error = Message(form, "ErrorMsg", 10);
        LobbyUi.Button(form, "Submit", new Vec2(0, 100), new Vec2(400, 90), "SUBMIT", LobbyUi.Green, submit, 34);
        LobbyUi.Button(form, "Close", new Vec2(0, 210), new Vec2(400, 76), "CHOOSE ANOTHER", LobbyUi.Indigo, back, 28);
        form.SetActive(false);
        return form;
    }

    // ---- phone ----

    static void BuildPhone(Node card, EditProfile p)
    {
        // The heading and the back button belong to the whole phone screen, while the number and
        // code steps below take turns in the middle.
        var phone = Section(card, "NumberScreen");
        p.numberObj = phone;
        LobbyUi.Label(phone, "Heading", new Vec2(0, -440), new Vec2(560, 50), "VERIFY PHONE", 36, Rgba.White, bold: true);
        var disc = LobbyUi.Rect(phone, "Disc", new Vec2(0, -320), new Vec2(150, 150), LobbyUi.Violet, sprite: "circle", radius: 0);
        LobbyUi.Icon(disc, "Icon", Vec2.Zero, 84, "bell", LobbyUi.Gold);

        var number = Section(phone, "NumberStep");
        p.numberScreen = number;
        LobbyUi.Label(number, "Hint", new Vec2(0, -200), new Vec2(560, 40), "Enter your 10-digit mobile number", 26, LobbyUi.Muted);
        var prefix = LobbyUi.Rect(number, "Prefix", new Vec2(-235, -120), new Vec2(110, 76), LobbyUi.Indigo, radius: 22);
        LobbyUi.Label(prefix, "Code", Vec2.Zero, new Vec2(100, 50), "+91", 30, Rgba.White, bold: true);
        // "+91" beside the field is just a label: the ten digits are sent without it. The limit of
        // 15 lets a longer entry be typed, which IsValidMobile then refuses with a message.
        p.mobileNumber = Field(number, "MobileNumber", new Vec2(60, -120), 460, "Mobile number", 15);
        p.numberError = Message(number, "NumberError", -45);
        LobbyUi.Button(number, "GetOtp", new Vec2(0, 50), new Vec2(400, 90), "GET OTP", LobbyUi.Green, p.GetOtpButtonClick, 34);
        // Goes to the code step without a request, so no clock is started on this way.
        LobbyUi.Button(number, "HaveOtp", new Vec2(0, 160), new Vec2(400, 76), "I HAVE A CODE", LobbyUi.Indigo, p.AllReadyHaveOtpBtn, 28);

        var otp = Section(phone, "OtpStep");
        p.otpScreen = otp;
        LobbyUi.Label(otp, "Hint", new Vec2(0, -200), new Vec2(560, 40), "Enter the code sent to your phone", 26, LobbyUi.Muted);
        p.otpNumber = Field(otp, "OtpNumber", new Vec2(0, -120), 400, "OTP", 8);
        var clock = LobbyUi.Rect(otp, "Clock", new Vec2(-80, -30), new Vec2(180, 60), LobbyUi.Night, radius: 24);
        LobbyUi.Icon(clock, "Icon", new Vec2(-58, 0), 34, "timer", LobbyUi.Gold);
        // Shows dashes until StartOtpTimer writes the first time.
        p.otpTimer = LobbyUi.Label(clock, "OtpTimer", new Vec2(18, 0), new Vec2(120, 44), "--:--", 30, LobbyUi.Gold, bold: true);
        var again = LobbyUi.Button(otp, "TryAgain", new Vec2(110, -30), new Vec2(170, 60), "RESEND", LobbyUi.Violet, p.ResendOtpButtonClick, 26);
        p.tryAgain = again.Node;
        // Hidden until the clock runs out, when EditProfile.Update shows it; each new start hides
        // it again.
        p.tryAgain.SetActive(false);
        p.otpError = Message(otp, "OtpError", 40);
        LobbyUi.Button(otp, "Verify", new Vec2(0, 130), new Vec2(400, 90), "VERIFY", LobbyUi.Green, p.VerifyOtpButtonClick, 34);
        // Back to the number step, where asking for a code again replaces the remembered number.
        LobbyUi.Button(otp, "Change", new Vec2(0, 240), new Vec2(400, 76), "CHANGE NUMBER", LobbyUi.Indigo, p.CloseOtpScreen, 28);
        // The number step stays active under the hidden phone screen, so it is the one seen first.
        otp.SetActive(false);

        LobbyUi.Button(phone, "Back", new Vec2(0, 450), new Vec2(360, 80), "BACK", LobbyUi.Violet, p.CloseMobileVerification, 30);
        phone.SetActive(false);
    }
}
