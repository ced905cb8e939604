/*
 * Checks the profile panel over a fake backend: the number formats, the PAN, Aadhaar and phone
 * steps, the avatar, gender and signature. Most tests open the panel through AccountWorld, act on
 * EditProfile inside p.Do, step time so that replies and animations play out, and then compare the
 * screen, the flags in p.Data and the recorded requests. Setting p.Routes for a path replaces its
 * reply for later calls, which is how refusals and lost connections are played.
 */
using Ludo.Game.Tests.Lobby;
using Ludo.Platform;

namespace Ludo.Game.Tests.Account;

public class ProfileTests
{
    /// <summary>
    /// Either letter case passes, but the length must be exactly ten. The last case has
    /// Arabic-Indic digits, so a check that takes any Unicode digit would wrongly pass it.
    /// </summary>
    [Theory]
    [InlineData("abcde1234f", true)]
    [InlineData("ABCDE1234F", true)]
    [InlineData("ABCDE12345", false)]
    [InlineData("ABCD1234F", false)]
    [InlineData("ABCDE1234FG", false)]
    [InlineData("ABCDE١٢٣٤F", false)]
    public void Pan_numbers_are_five_letters_four_digits_and_a_letter(string pan, bool ok) => Assert.Equal(ok, EditProfile.IsValidPan(pan));

    /// <summary>
    /// Spaces are not stripped, so a number typed in groups of four is refused.
    /// </summary>
    [Theory]
    [InlineData("123412341234", true)]
    [InlineData("12341234123", false)]
    [InlineData("1234123412345", false)]
    [InlineData("1234 1234 1234", false)]
    public void Aadhaar_numbers_are_exactly_twelve_digits(string number, bool ok) => Assert.Equal(ok, EditProfile.IsValidAadhaar(number));

    /// <summary>
    /// The country code is refused with or without the plus sign, and spaces are not removed.
    /// </summary>
    [Theory]
    [InlineData("9876543210", true)]
    [InlineData("+919876543210", false)]
    [InlineData("919876543210", false)]
    [InlineData("98765 43210", false)]
    [InlineData("987654321", false)]
    [InlineData("", false)]
    public void Mobile_numbers_are_ten_digits_without_a_country_code(string number, bool ok) => Assert.Equal(ok, EditProfile.IsValidMobile(number));

    [Fact]
    public void The_read_view_shows_the_player_and_the_referral_code()
    {
        var (p, s) = AccountWorld.OpenProfile();
        Assert.True(p.Menu.profilePanel.ActiveSelf);
        Assert.Equal("Asha", s.playerName.text);
        Assert.Equal("₹120", s.playerBalance.text);
        // Compares the label's first three characters, so the code after them is left open.
        Assert.Equal("Id:", s.referCode.text[..3]);
        Assert.Equal("Verify Phone", s.phoneNote.text);
        Assert.Equal("Complete your KYC", s.kycNote.text);
        Assert.Equal(s.notCompleted, s.kycNote.Color);
    }

    /// <summary>
    /// The name is checked as well as the number: the first case has a valid PAN and fails on the
    /// empty name alone.
    /// </summary>
    [Theory]
    [InlineData("", "ABCDE1234F", "Please enter your name.")]
    [InlineData("Asha Rao", "ABCD1234F", "Please enter a valid PAN number.")]
    [InlineData("Asha Rao", "ABCDE12345", "Please enter a valid PAN number.")]
    public void A_bad_pan_form_shows_its_message_for_a_moment_and_sends_nothing(string name, string number, string message)
    {
        var (p, s) = AccountWorld.OpenProfile();
        p.Do(() => { s.OpenKYCScreen(); s.OpenPanVerification(); s.panName.text = name; s.panNumber.text = number; s.PanVerifySubmit(); });
        Assert.True(s.panErrorMsg.Node.ActiveSelf);
        Assert.Equal(message, s.panErrorMsg.text);
        // The check runs in the client, so a bad form must not reach the server at all.
        Assert.Empty(p.Calls(EditProfile.PanPath));
        // The message hides itself, and 1.6 seconds is long enough for it to be gone.
        p.Step(1.6f);
        Assert.False(s.panErrorMsg.Node.ActiveSelf);
    }

    [Fact]
    public void Saving_a_pan_marks_only_the_pan_and_kyc_completes_with_the_aadhaar()
    {
        var (p, s) = AccountWorld.OpenProfile();
        // The submit button's method is called directly, after the same screens a player would
        // open, since the form has to be showing for its state to be checked.
        p.Do(() => { s.OpenKYCScreen(); s.OpenPanVerification(); s.panName.text = "Asha Rao"; s.panNumber.text = "abcde1234f"; s.PanVerifySubmit(); });
        p.Step(0.1f);
        var call = Assert.Single(p.Calls(EditProfile.PanPath));
        Assert.Equal("Asha Rao", call.Field("firstName"));
        // The number is sent just as it was typed, in lower case; the client does not change it to
        // capitals.
        Assert.Equal("abcde1234f", call.Field("panNumber"));
        Assert.True(p.Data.IsPanSaved());
        Assert.False(p.Data.IsAadhaarSaved());
        Assert.Equal("Success", s.commonErrorMsg.text);
        Assert.False(s.panVerifyObj.ActiveSelf);
        Assert.True(s.kycPaymentModeSelectObj.ActiveSelf);
        // One document is not enough: the note stays unfinished until the Aadhaar is saved too.
        Assert.Equal("Complete your KYC", s.kycNote.text);
        // The child at index 4 is the button's saved mark, so changing the order of the button's
        // children breaks this check.
        Assert.True(s.panVerificationBtn.Node.GetChild(4).ActiveSelf);
        Assert.False(s.panNumber.Interactable);

        p.Do(() => { s.OpenAadhaarVerification(); s.aadhaarName.text = "Asha Rao"; s.aadhaarNumber.text = "123412341234"; s.AadhaarVerifySubmit(); });
        p.Step(0.1f);
        // The request field is spelled aadharNumber, unlike the aadhaarNumber input on the screen.
        Assert.Equal("123412341234", Assert.Single(p.Calls(EditProfile.AadhaarPath)).Field("aadharNumber"));
        Assert.True(p.Data.IsAadhaarSaved());
        Assert.Equal("KYC Completed", s.kycNote.text);
        Assert.Equal(s.completed, s.kycNote.Color);
    }

    /// <summary>
    /// The two failures end differently. An answer from the server closes the form and shows its
    /// text, while a call that gets no answer keeps the form open. Neither one marks the PAN as
    /// saved.
    /// </summary>
    [Fact]
    public void A_refused_document_shows_the_server_text_and_a_lost_call_leaves_the_form_open()
    {
        var (p, s) = AccountWorld.OpenProfile();
        p.Routes[EditProfile.PanPath] = _ => AccountWorld.Refused("PAN already linked to another account");
        p.Do(() => { s.OpenKYCScreen(); s.OpenPanVerification(); s.panName.text = "Asha"; s.panNumber.text = "ABCDE1234F"; s.PanVerifySubmit(); });
        p.Step(0.1f);
        Assert.Equal("PAN already linked to another account", s.commonErrorMsg.text);
        Assert.False(p.Data.IsPanSaved());
        Assert.False(s.panVerifyObj.ActiveSelf);

        p.Routes[EditProfile.PanPath] = _ => LobbyWorld.Down();
        // The name and number are still in the form from the first try, so it is submitted again
        // without retyping. The connection error in the log proves that the call went out.
        p.Do(() => { s.OpenPanVerification(); s.PanVerifySubmit(); });
        p.Step(0.1f);
        Assert.True(s.panVerifyObj.ActiveSelf);
        Assert.False(p.Data.IsPanSaved());
        Assert.Contains(p.Log.Lines, l => l.Contains("Connection refused"));
    }

    /// <summary>
    /// Covers a country code, a space inside the number and an empty field. In each case the number
    /// step stays open and no code is requested.
    /// </summary>
    [Theory]
    [InlineData("+919876543210")]
    [InlineData("98765 43210")]
    [InlineData("")]
    public void A_bad_mobile_number_is_refused_before_sending(string number)
    {
        var (p, s) = AccountWorld.OpenProfile();
        p.Do(() => { s.OpenMobileVerification(); s.mobileNumber.text = number; s.GetOtpButtonClick(); });
        Assert.Equal("Please enter a valid 10-digit mobile number", s.numberError.text);
        Assert.True(s.numberError.Node.ActiveSelf);
        Assert.Empty(p.Calls(EditProfile.SendOtpPath));
        Assert.True(s.numberScreen.ActiveSelf);
    }

    [Fact]
    public void The_code_countdown_runs_from_01_59_to_00_00_then_offers_a_resend()
    {
        var (p, s) = AccountWorld.OpenProfile();
        p.Do(() => { s.OpenMobileVerification(); s.mobileNumber.text = "9876543210"; s.GetOtpButtonClick(); });
        Assert.Equal("9876543210", Assert.Single(p.Calls(EditProfile.SendOtpPath)).Field("phone"));
        // One frame after the start slightly less than 120 seconds is left, and cutting the
        // fraction gives 01:59.
        p.World.Frame(1f / 60);
        Assert.True(s.otpScreen.ActiveSelf);
        Assert.False(s.numberScreen.ActiveSelf);
        Assert.Equal("01:59", s.otpTimer.text);
        Assert.False(s.tryAgain.ActiveSelf);
        // Brings the total to 119.5 seconds. Half a second is left, which reads 00:00, but the
        // resend must not be offered yet.
        p.World.Advance(119.5f - 1f / 60, 1f / 60);
        Assert.Equal("00:00", s.otpTimer.text);
        Assert.False(s.tryAgain.ActiveSelf);
        // Another 0.6 seconds passes the 120 mark, so the timer shows dashes, stops and offers the
        // resend.
        p.World.Advance(0.6f, 1f / 60);
        Assert.Equal("--:--", s.otpTimer.text);
        Assert.True(s.tryAgain.ActiveSelf);
        Assert.False(s.isTimerRunning);

        // Goes through the real button, which also proves that its click handler is connected. A
        // second request is sent and the countdown starts again from 01:59.
        p.Do(() => s.tryAgain.GetComponent<Button>()!.Click());
        Assert.False(s.tryAgain.ActiveSelf);
        Assert.Equal(2, p.Calls(EditProfile.SendOtpPath).Count);
        p.World.Frame(1f / 60);
        Assert.Equal("01:59", s.otpTimer.text);
    }

    /// <summary>
    /// The code step opens on an accepted send, so a refusal must leave the number step showing and
    /// the timer stopped.
    /// </summary>
    [Fact]
    public void A_refused_send_keeps_the_number_step_with_the_server_text()
    {
        var (p, s) = AccountWorld.OpenProfile();
        p.Routes[EditProfile.SendOtpPath] = _ => AccountWorld.Refused("This phone number is already in use");
        p.Do(() => { s.OpenMobileVerification(); s.mobileNumber.text = "9876543210"; s.GetOtpButtonClick(); });
        p.Step(0.1f);
        Assert.Equal("This phone number is already in use", s.numberError.text);
        Assert.True(s.numberScreen.ActiveSelf);
        Assert.False(s.isTimerRunning);
    }

    [Fact]
    public void Verifying_sends_the_accepted_number_with_the_code_and_locks_the_phone()
    {
        var (p, s) = AccountWorld.OpenProfile();
        p.Routes[EditProfile.VerifyPhonePath] = _ => AccountWorld.Refused("Invalid OTP");
        p.Do(() => { s.OpenMobileVerification(); s.mobileNumber.text = "9876543210"; s.GetOtpButtonClick(); });
        // An empty code is stopped in the client, before any request to verify it.
        p.Do(() => { s.otpNumber.text = ""; s.VerifyOtpButtonClick(); });
        Assert.Equal("Please enter a OTP number", s.otpError.text);
        Assert.Empty(p.Calls(EditProfile.VerifyPhonePath));

        // After a refusal the code step stays open, so the player can try another code without
        // asking for a new one.
        p.Do(() => { s.otpNumber.text = "111111"; s.VerifyOtpButtonClick(); });
        p.Step(0.1f);
        Assert.Equal("Invalid OTP", s.otpError.text);
        Assert.False(p.Data.IsOtpVerified());
        Assert.True(s.otpScreen.ActiveSelf);

        p.Routes[EditProfile.VerifyPhonePath] = _ => LobbyWorld.Ok("{\"success\":true,\"data\":{\"phone\":\"9876543210\"}}");
        p.Do(() => { s.otpNumber.text = "424242"; s.VerifyOtpButtonClick(); });
        p.Step(0.1f);
        // Takes the last call, because the refused attempt is recorded before it.
        var call = p.Calls(EditProfile.VerifyPhonePath)[^1];
        Assert.Equal("9876543210", call.Field("phone"));
        Assert.Equal("424242", call.Field("code"));
        Assert.True(p.Data.IsOtpVerified());
        // The number kept for verification is cleared once it has been used, and the phone field
        // is locked.
        Assert.Equal("", s.mobileNumberTxt);
        Assert.False(s.numberObj.ActiveSelf);
        Assert.True(s.profileDetails.ActiveSelf);
        Assert.Equal("Phone Verified", s.phoneNote.text);
        Assert.False(s.mobileNumber.Interactable);
    }

    [Fact]
    public void The_same_avatar_changes_nothing_and_a_new_one_is_stored_only_by_save()
    {
        var (p, s) = AccountWorld.OpenProfile();
        // Avatar 0 is already the player's own, so choosing it again leaves the selection at 0.
        p.Do(() => { s.EditButtonClick(); s.AvatarButtonClick(0); });
        Assert.Equal(0, s.ano);
        p.Do(() => s.AvatarButtonClick(3));
        Assert.Equal("avatar:3", s.playerAvatar.Sprite);
        Assert.True(s.allAvatarImg[3].GetChild(0).ActiveSelf);
        Assert.False(s.allAvatarImg[0].GetChild(0).ActiveSelf);
        // The choice is only a preview so far: the picture and its mark have changed, but the
        // stored avatar is still 0 until the save.
        Assert.Equal(0, p.Data.GetAvatarValue());
        p.Do(() => s.SaveProfileButtonClick());
        Assert.Equal(3, p.Data.GetAvatarValue());
        Assert.False(s.editProfile.ActiveSelf);
        Assert.True(s.profileDetails.ActiveSelf);
        Assert.Equal("avatar:3", p.Menu.profileTopImg.Sprite);
    }

    [Fact]
    public void Choosing_a_gender_saves_it_and_the_reply_is_applied_as_a_profile_update()
    {
        var (p, s) = AccountWorld.OpenProfile();
        // The route answers by method: a POST gets the short saved record, and any other request
        // gets a full profile.
        p.Routes[EditProfile.GenderPath] = r => r.Method == "POST"
            ? LobbyWorld.Ok("{\"success\":true,\"data\":{\"firstName\":\"Asha\",\"gender\":\"female\",\"email\":\"asha@example.com\"}}")
            : LobbyWorld.Ok(LobbyWorld.Profile());
        // Opening the menu may already have fetched the profile, so the count is taken first and
        // only later fetches are measured.
        var fetches = p.Calls(MainMenuManager.ProfilePath).Count(r => r.Method == "GET");
        p.Do(() => s.SelectGender("female"));
        p.Step(0.1f);
        Assert.Equal("female", p.Calls(EditProfile.GenderPath).Last(r => r.Method == "POST").Field("gender"));
        Assert.True(s.femaleObj.ActiveSelf);
        Assert.False(s.maleObj.ActiveSelf);
        Assert.Equal(s.femaleSprite, s.mainGender.Sprite);
        Assert.True(p.Calls(MainMenuManager.ProfilePath).Count(r => r.Method == "GET") > fetches);

        var posts = p.Calls(EditProfile.GenderPath).Count(r => r.Method == "POST");
        // Choosing other changes the picture and clears the female mark on the screen but sends no
        // POST, so the count must stay the same.
        p.Do(() => s.SelectGender("other"));
        p.Step(0.1f);
        Assert.Equal(posts, p.Calls(EditProfile.GenderPath).Count(r => r.Method == "POST"));
        Assert.Equal(s.otherSprite, s.mainGender.Sprite);
        Assert.False(s.femaleObj.ActiveSelf);
    }

    [Fact]
    public void A_profile_with_phone_pan_and_aadhaar_sets_all_three_marks_two_seconds_after_the_menu_starts()
    {
        // Adds both document numbers to the standard profile, so it reads as an account that
        // finished every step earlier.
        var profile = System.Text.Json.Nodes.JsonNode.Parse(LobbyWorld.Profile(phone: "9876543210"))!;
        profile["data"]!["panNumber"] = "ABCDE1234F";
        profile["data"]!["aadharNumber"] = "123412341234";
        var p = AccountWorld.AtMenu(profile.ToJsonString());
        // AtMenu has run only 0.1 seconds, so the marks are not set yet. Two more seconds pass the
        // delay.
        Assert.False(p.Data.IsOtpVerified());
        p.Step(2f);
        Assert.True(p.Data.IsOtpVerified() && p.Data.IsPanSaved() && p.Data.IsAadhaarSaved());
        // With all three marks set, the withdraw panel opens.
        p.Do(() => p.Menu.OpenWithdrawScreen());
        Assert.True(p.Menu.withdrawPanel.ActiveSelf);
    }

    [Fact]
    public void Back_shrinks_the_panel_away_and_the_note_is_kept_for_the_next_opening()
    {
        var (p, s) = AccountWorld.OpenProfile();
        p.Do(() => { s.signatureField!.text = "Ludo every evening"; s.SaveSignature(); s.OpenKYCScreen(); s.BackButtonClick(); });
        // The panel stays active while it shrinks and is switched off when the animation ends,
        // within 0.55 seconds.
        Assert.True(p.Menu.profilePanel.ActiveSelf);
        p.Step(0.55f);
        Assert.False(p.Menu.profilePanel.ActiveSelf);
        // Leaving from the KYC screen also puts the panel back to its read view, so the next
        // opening does not start inside KYC.
        Assert.False(s.kycScreenObj.ActiveSelf);
        Assert.True(s.profileDetails.ActiveSelf);
        // The note is read from the settings store and not from the field, which shows that it
        // outlives the panel.
        Assert.Equal("Ludo every evening", p.World.Settings.GetString("SavedSignature", ""));
    }
}
