/*
 * Runs the two verification flows of the profile panel: documents for KYC and the phone number by
 * code. Each flow goes the same way: a click method checks the input and shows an error next to
 * it, an async method posts the form, and a success writes a mark to the settings store, asks the
 * menu for fresh player data and redraws the status rows. The marks, read back through
 * DataManager, decide what is shown as done and locked. The phone flow also shares mobileNumberTxt
 * and the timer fields with the Update method, which counts the clock down.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>KYC by PAN and Aadhaar, and the phone number by a one-time code.</summary>
public sealed partial class EditProfile
{
    public const string NameMissing = "Please enter your name.";
    public const string PanInvalid = "Please enter a valid PAN number.";
    public const string AadhaarInvalid = "Please enter a valid AADHAAR number.";
    public const string MobileInvalid = "Please enter a valid 10-digit mobile number";
    public const string OtpMissing = "Please enter a OTP number";

    // ---- the KYC screen ----

    public void OpenKYCScreen()
    {
        // Each opening starts at the choice of document, whichever form was open before, and
        // rereads the marks so that finished documents show as locked.
        Click();
        editProfile.SetActive(false);
        profileDetails.SetActive(false);
        kycScreenObj.SetActive(true);
        kycPaymentModeSelectObj.SetActive(true);
        panVerifyObj.SetActive(false);
        aadhaarVerifyObj.SetActive(false);
        UpdateKYCStatus();
    }

    public void OpenPanVerification()
    {
        Click();
        kycPaymentModeSelectObj.SetActive(false);
        panVerifyObj.SetActive(true);
    }

    public void OpenAadhaarVerification()
    {
        Click();
        kycPaymentModeSelectObj.SetActive(false);
        aadhaarVerifyObj.SetActive(true);
    }

    public void ClosePanVerification()
    {
        Click();
        panVerifyObj.SetActive(false);
        kycPaymentModeSelectObj.SetActive(true);
    }

    public void CloseAadhaarVerification()
    {
        Click();
        aadhaarVerifyObj.SetActive(false);
        kycPaymentModeSelectObj.SetActive(true);
    }

    public void KYCBackButtonClick()
    {
        Click();
        kycScreenObj.SetActive(false);
        profileDetails.SetActive(true);
    }

    public void PanVerifySubmit()
    {
        Click();
        var name = panName.text;
        var number = panNumber.text;
        // The name is checked first, so with both fields wrong the player sees just the name
        // message. Nothing is posted until both checks pass.
        if (name.Length == 0) { ShowErrorMessage(NameMissing, MessageSeconds, panErrorMsg); return; }
        if (!IsValidPan(number)) { ShowErrorMessage(PanInvalid, MessageSeconds, panErrorMsg); return; }
        // Not awaited: the click returns at once and SaveDocument reports the result itself.
        _ = SaveDocument(PanPath, Backend.Form(("firstName", name), ("panNumber", number)));
    }

    public void AadhaarVerifySubmit()
    {
        Click();
        var name = aadhaarName.text;
        var number = aadhaarNumber.text;
        if (name.Length == 0) { ShowErrorMessage(NameMissing, MessageSeconds, aadhaarErrorMsg); return; }
        // Twelve plain digits are needed; a number typed in groups, such as "1234 1234 1234", is
        // refused because of its spaces.
        if (!IsValidAadhaar(number)) { ShowErrorMessage(AadhaarInvalid, MessageSeconds, aadhaarErrorMsg); return; }
        _ = SaveDocument(AadhaarPath, Backend.Form(("firstName", name), ("aadharNumber", number)));
    }

    /// <summary>
    /// Common end of both document forms; the path and fields say which document is sent.
    /// </summary>
    async Task SaveDocument(string path, List<KeyValuePair<string, string>> form)
    {
        var call = await Backend.PostForm(path, form);
        // The panel may have been destroyed while the request was under way, and its widgets must
        // not be touched then.
        if (IsDestroyed) return;
        // A failed call is only logged and leaves the form open with its input, whereas a refusal
        // by the backend goes on below and is shown to the player.
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        if (!call.Reply.success) ShowErrorMessage(call.Reply.error, MessageSeconds, commonErrorMsg);
        else
        {
            ShowErrorMessage("Success", MessageSeconds, commonErrorMsg);
            if (aadhaarVerifyObj.ActiveSelf) Store.SetInt(Data.AadhaarSavedKey, 1);
            else if (panVerifyObj.ActiveSelf) Store.SetInt(Data.PanSavedKey, 1);
            // Saved before the status refresh at the end, which reads the marks again.
            Store.Save();
            // The saved number reaches the player record only with the next profile fetch.
            Menu?.Getdata();
        }
        // Closing comes after the marks are written, because the choice of mark looks at which
        // form is active. The form closes on a refusal too; the message stays readable since
        // commonErrorMsg sits on the KYC screen and not on the form.
        if (panVerifyObj.ActiveSelf) ClosePanVerification();
        if (aadhaarVerifyObj.ActiveSelf) CloseAadhaarVerification();
        UpdateKYCStatus();
    }

    /// <summary>
    /// Runs on each opening of the panel or KYC screen and after each document reply, so locking an
    /// already locked form again must change nothing.
    /// </summary>
    public void UpdateKYCStatus()
    {
        var pan = Data.IsPanSaved();
        var aadhaar = Data.IsAadhaarSaved();
        if (pan) LockDocument(panVerificationBtn, panName, panNumber, Player.panNumber);
        if (aadhaar) LockDocument(aadhaarVerificationBtn, aadhaarName, aadhaarNumber, Player.aadharNumber);
        // KYC counts as done with both documents: PAN alone locks the PAN form but leaves the note
        // at "Complete your KYC" and the row's button at "KYC".
        var done = pan && aadhaar;
        kycNote.text = done ? "KYC Completed" : "Complete your KYC";
        kycNote.Color = done ? completed : notCompleted;
        ShowRowDone(kycNote, done, "KYC");
    }

    /// <summary>A status row whose step is done offers to look at it, not to do it again.</summary>
    static void ShowRowDone(Text note, bool done, string action)
    {
        // The note and its button are siblings in the row, found by the name "Open". Without such
        // a button the method does nothing.
        if (note.Node.Parent?.Find("Open") is not { } open) return;
        var face = done ? LobbyUi.Violet : LobbyUi.Gold;
        if (open.GetComponent<Image>() is { } img) img.Color = face;
        if (open.Find("Label")?.GetComponent<Text>() is { } label)
        {
            label.text = done ? "VIEW" : action;
            label.Color = LobbyUi.LabelOn(face);
        }
    }

    /// <summary>A saved document: its button shows the done look and its form shows the profile's values, locked.</summary>
    void LockDocument(Button button, InputField name, InputField number, string savedNumber)
    {
        // Children 3 and 4 are the pending arrow and the done tick, by the order in which
        // DocumentButton adds them. A child put in before them would make this switch the wrong
        // nodes.
        button.Node.GetChild(3).SetActive(false);
        button.Node.GetChild(4).SetActive(true);
        // Until the profile fetch brings the saved values, keep what the player just had accepted.
        if (Player.firstName.Length > 0) name.SetTextWithoutNotify(Player.firstName);
        if (savedNumber.Length > 0) number.SetTextWithoutNotify(savedNumber);
        name.Interactable = false;
        number.Interactable = false;
        // Nothing left to send for a saved document.
        if (name.Node.Parent?.Find("Submit") is { } submit)
        {
            if (submit.GetComponent<Button>() is { } b) b.Interactable = false;
            if (submit.Find("Label")?.GetComponent<Text>() is { } label) label.text = "VERIFIED";
        }
    }

    // ---- the phone screen ----

    public void OpenMobileVerification()
    {
        // Opens at the number step even if a code was asked for earlier; "I HAVE A CODE" leads
        // back to the code step.
        Click();
        profileDetails.SetActive(false);
        numberObj.SetActive(true);
        numberScreen.SetActive(true);
        otpScreen.SetActive(false);
        UpdatePhoneVerificationStatus();
    }

    public void CloseMobileVerification()
    {
        Click();
        numberObj.SetActive(false);
        profileDetails.SetActive(true);
    }

    public void GetOtpButtonClick()
    {
        Click();
        var number = mobileNumber.text;
        if (!IsValidMobile(number))
        {
            ShowErrorMessage(MobileInvalid, MessageSeconds, numberError);
            return;
        }
        // Remembers the number the code is requested for, so VerifyOtp sends that one even if the
        // field is edited afterwards.
        mobileNumberTxt = number;
        _ = SendOtp(number);
    }

    async Task SendOtp(string number)
    {
        var call = await Backend.PostForm(SendOtpPath, Backend.Form(("phone", number)));
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        // A refusal keeps the number step open, where numberError is placed, so the player can
        // correct the number and ask again.
        if (!call.Reply.success)
        {
            ShowErrorMessage(call.Reply.error, MessageSeconds, numberError);
            return;
        }
        numberScreen.SetActive(false);
        otpScreen.SetActive(true);
        // The clock starts when the backend has accepted the request, not at the click.
        StartOtpTimer();
    }

    void StartOtpTimer()
    {
        // Starts from the full duration each time, whatever was left; Update does the counting and
        // brings the resend button back at zero.
        currentOtpTimer = otpTimerDuration;
        isTimerRunning = true;
        tryAgain.SetActive(false);
        otpTimer.text = OtpClock(currentOtpTimer);
    }

    public void ResendOtpButtonClick()
    {
        Click();
        // Restarting here hides the resend button at once, so it can't be pressed again while the
        // request runs. A successful reply then restarts the clock at its full length.
        StartOtpTimer();
        GetOtpButtonClick();
    }

    /// <summary>For a code that already came: straight to the code step, nothing sent.</summary>
    public void AllReadyHaveOtpBtn()
    {
        Click();
        // A number already remembered from a request is kept, as the code belongs to it; the field
        // is used just when there is none.
        if (mobileNumberTxt.Length == 0) mobileNumberTxt = mobileNumber.text;
        numberScreen.SetActive(false);
        otpScreen.SetActive(true);
    }

    public void CloseOtpScreen()
    {
        Click();
        otpScreen.SetActive(false);
        numberScreen.SetActive(true);
    }

    public void VerifyOtpButtonClick()
    {
        Click();
        var code = otpNumber.text;
        // Only an empty code is stopped here; whether a code is right is for the backend to say.
        if (code.Length == 0)
        {
            ShowErrorMessage(OtpMissing, MessageSeconds, otpError);
            return;
        }
        _ = VerifyOtp(mobileNumberTxt, code);
    }

    async Task VerifyOtp(string phone, string code)
    {
        var call = await Backend.PostForm(VerifyPhonePath, Backend.Form(("phone", phone), ("code", code)));
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        if (!call.Reply.success)
        {
            ShowErrorMessage(call.Reply.error, MessageSeconds, otpError);
            return;
        }
        // An empty value means no number is waiting for a code, and stopping the timer keeps
        // Update from bringing up the resend button later.
        mobileNumberTxt = "";
        isTimerRunning = false;
        otpNumber.SetTextWithoutNotify("");
        // The mark has to be stored before UpdatePhoneVerificationStatus below, which asks
        // DataManager whether the phone is verified.
        Store.SetInt(Data.OtpVerifiedKey, 1);
        Store.Save();
        Menu?.Getdata();
        UpdatePhoneVerificationStatus();
        numberObj.SetActive(false);
        profileDetails.SetActive(true);
    }

    public void UpdatePhoneVerificationStatus()
    {
        if (Data.IsOtpVerified())
        {
            phoneNote.text = "Phone Verified";
            phoneNote.Color = completed;
            ShowRowDone(phoneNote, true, "VERIFY");
            // Until the player record carries a phone, the number just typed stays visible in the
            // locked field.
            if (Player.phone.Length > 0) mobileNumber.SetTextWithoutNotify(Player.phone);
            mobileNumber.Interactable = false;
        }
        else
        {
            phoneNote.text = "Verify Phone";
            phoneNote.Color = notCompleted;
            ShowRowDone(phoneNote, false, "VERIFY");
        }
    }
}
