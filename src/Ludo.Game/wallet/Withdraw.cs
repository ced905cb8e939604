/*
 * Drives the withdraw screen from choosing a method to the closing success popup. FirstDialogBtn
 * swaps the chooser for a form, and requesttype sends that form to its own check, which stops at
 * the first problem it reports. A form that passes posts its payout details, then sendwithrequest
 * reads the amount field again, applies the minimum and posts the request. An accepted request
 * starts the Requested coroutine, which refreshes the menu and hides the screen. Methods are
 * numbered 0 UPI, 1 wallet, 2 bank throughout, except in FirstDialogBtn, which counts from 1.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Taking winnings out to a UPI id, a mobile wallet or a bank account: the forms are checked against the
/// winnings and the minimum, the payout details are registered, then the request is filed for the backend
/// to process later. Only the winnings can leave; the backend holds the amount as soon as it accepts.
/// </summary>
public sealed class Withdraw : Behaviour
{
    /// <summary>
    /// Awake registers the screen with the world and OnDestroy releases it, so this is null when
    /// there is no current world.
    /// </summary>
    public static Withdraw? instace => World.Current?.Get<Withdraw>();

    public const string UpiPath = "/api/v1/players/upi";
    public const string WalletPath = "/api/v1/players/wallet";
    public const string BankPath = "/api/v1/players/bank";
    public const string RequestPath = "/api/v1/players/withdraw/request";
    /// <summary>
    /// Shorter than the two one-second waits in Requested, so a timed success message clears itself
    /// before the screen hides and its timer stops.
    /// </summary>
    public const float MessageSeconds = 1.5f;

    /// <summary>
    /// The dialogs and balance texts must be assigned before Awake runs. Adding a component to an
    /// active node runs Awake at once, and it uses them without null checks.
    /// </summary>
    public Node basicDialog = null!, upiDialog = null!, walletDialog = null!, bankDialog = null!;
    public Text winningBalance = null!, depositBalance = null!, totalBalance = null!;
    /// <summary>The bonus, which cannot be withdrawn but is part of the total shown beside it.</summary>
    public Text? bonusBalance;
    public InputField upiamount = null!, address = null!;
    public Text UPImsg = null!;
    public InputField walletamount = null!, walletname = null!, walletnumber = null!;
    public Text wallletMSG = null!;
    public InputField bankamount = null!, accountname = null!, accoutnumber = null!, ifsc = null!, bankname = null!;
    public Text Bankmsg = null!;
    public Node loadingPanel = null!, successPopup = null!;

    TimedMessages messages = null!;
    DataManager Data => DataManager.Instance;
    static MainMenuManager? Menu => MainMenuManager.InstanceOrNull;

    /// <summary>
    /// Indexed by method number, so the order must stay UPI, wallet, bank.
    /// </summary>
    static readonly (string Note, string To)[] Methods = { ("UPI withdraw", "upi"), ("wallet withdraw", "wallet"), ("Bank withdraw request", "bank") };

    // Set up at creation rather than on the first frame, so that a method picked at once is not hidden again.
    protected override void Awake()
    {
        messages = Node.GetComponent<TimedMessages>() ?? Node.AddComponent<TimedMessages>();
        World.SetInstance(this);
        upiDialog.SetActive(false);
        bankDialog.SetActive(false);
        ShowBalance();
    }

    /// <summary>
    /// Runs at each showing, so balances that changed while the screen was hidden are read again.
    /// </summary>
    protected override void OnEnable()
    {
        WalletUi.JoinMenu(Node);
        ShowBalance();
    }

    // A hidden withdraw screen is not open: the menu's back key should quit again.
    protected override void OnDisable() => WalletUi.LeaveMenu(Node);

    /// <summary>
    /// Runs even when the screen is already hidden at destruction, a case in which OnDisable is not
    /// called again.
    /// </summary>
    protected override void OnDestroy()
    {
        WalletUi.LeaveMenu(Node);
        World.Release(this);
    }

    /// <summary>
    /// Copies the figures once and does not follow later changes to playerData; call it again after
    /// they change.
    /// </summary>
    public void ShowBalance()
    {
        var p = Data.playerData;
        winningBalance.text = WalletUi.Rs(p.winings);
        depositBalance.text = WalletUi.Rs(p.deposit);
        totalBalance.text = WalletUi.Rs(p.balance);
        if (bonusBalance != null) bonusBalance.text = WalletUi.Rs(p.bonus);
    }

    /// <summary>
    /// Winnings that do not parse count as 0, so the checks then answer that the balance is too
    /// low.
    /// </summary>
    float Winnings => WalletUi.TryFloat(Data.playerData.winings.Trim('"'), out var w) ? w : 0f;

    // ---- method choice and forms ----

    public void FirstDialogBtn(int no)
    {
        WalletUi.Click();
        // Counts from 1 here: the wallet is 2, while requesttype knows it as 1. Any other number
        // leaves the chooser showing.
        var form = no switch { 1 => upiDialog, 2 => walletDialog, 3 => bankDialog, _ => null };
        if (form == null) return;
        form.SetActive(true);
        basicDialog.SetActive(false);
    }

    public void Close_UPI_Dialog() => CloseForm(upiDialog);
    public void Close_Wallet_Dialog() => CloseForm(walletDialog);
    public void Close_Bankt_Dialog() => CloseForm(bankDialog);

    void CloseForm(Node form)
    {
        WalletUi.Click();
        basicDialog.SetActive(true);
        form.SetActive(false);
    }

    /// <summary>
    /// Destroys the screen for good, whereas CloseWithdrawScreen only hides it and keeps the typed
    /// fields.
    /// </summary>
    public void Close_basic_Dialog()
    {
        WalletUi.Click();
        WalletUi.LeaveMenu(Node);
        Node.Destroy();
    }

    public void CloseWithdrawScreen()
    {
        WalletUi.Click();
        Node.SetActive(false);
    }

    public void ErrorPopUp(Text text, string message, float duration) => messages.Show(text, message, duration);

    /// <summary>A message on a form's own line: timed on the UPI and bank forms, left standing on the wallet form.</summary>
    void Say(int method, string message)
    {
        if (method == 1) wallletMSG.text = message;
        else ErrorPopUp(method == 0 ? UPImsg : Bankmsg, message, MessageSeconds);
    }

    // ---- submitting ----

    /// <param name="i">0 UPI, 1 wallet, 2 bank.</param>
    public void requesttype(int i)
    {
        WalletUi.Click();
        // With no menu open the comparison is false and the submission goes ahead.
        if (Menu?.isWithdraw == true)
        {
            Say(i, "Already withdraw request is pending");
            return;
        }
        switch (i)
        {
            case 0: UpiCheck(); break;
            case 1: WalletCheck(); break;
            case 2: BankCheck(); break;
        }
    }

    void UpiCheck()
    {
        // The minimum is not compared here; sendwithrequest does that once the details have been
        // posted.
        var amountText = upiamount.text;
        // The amount is read whole here and exactly later; text that is no number counts as no amount.
        if (amountText.Length == 0 || !WalletUi.TryFloat(amountText, out var typed) || (int)typed < 0) { Say(0, "Enter amount greater than " + Money.Rupees(1)); return; }
        if (address.text.Length == 0) { Say(0, "Enter your UPI"); return; }
        var w = Winnings;
        if (!(w > 0)) { Say(0, "Your Balance is too low"); return; }
        // Withdrawing everything is allowed: winnings of 500 with 500 typed leave 0 and pass,
        // while 501 leaves -1 and is refused.
        if (w - typed < 0) { Say(0, "Insufficent Balance"); return; }
        // Not awaited, so the button handler returns at once and the rest runs when the reply
        // arrives.
        _ = SaveThenRequest(0, UpiPath, Backend.Form(("upiId", address.text)));
    }

    void WalletCheck()
    {
        if (walletname.text.Length == 0) { Say(1, "Enter Wallet Name"); return; }
        if (walletamount.text.Length == 0 || !WalletUi.TryFloat(walletamount.text, out var typed)) { Say(1, "Enter Amount"); return; }
        if (walletnumber.text.Length == 0) { Say(1, "Enter wallet number"); return; }
        var w = Winnings;
        if (!(w > 0)) { Say(1, "Your Balance is too low"); return; }
        if (w - typed < 0) { Say(1, "Insufficent Balance"); return; }
        _ = SaveThenRequest(1, WalletPath, Backend.Form(("walletName", walletname.text), ("walletAddress", walletnumber.text)));
    }

    void BankCheck()
    {
        if (bankamount.text.Length == 0 || !WalletUi.TryFloat(bankamount.text, out var typed)) { Say(2, "Enter Amount"); return; }
        if (bankname.text.Length == 0) { Say(2, "Please Add Bank Name"); return; }
        if (ifsc.text.Length == 0) { Say(2, "Please Add IFSC Code"); return; }
        if (accoutnumber.text.Length == 0) return;
        if (accountname.text.Length == 0) { Say(2, "Please Add Account Name"); return; }
        var w = Winnings;
        if (!(w > 0)) { Say(2, "Your Balance is too low"); return; }
        if (w - typed < 0) { Say(2, "Insufficent Balance"); return; }
        _ = SaveBankThenRequest();
    }

    /// <summary>UPI and wallet details: the request follows whatever the save call answered.</summary>
    async Task SaveThenRequest(int method, string path, List<KeyValuePair<string, string>> form)
    {
        var call = await Backend.PostForm(path, form);
        // The player may have closed the screen during the await, and its destroyed widgets must
        // not be used.
        if (IsDestroyed) return;
        World.Log.Debug("Payout details reply: " + call.Summary);
        await sendwithrequest(method);
    }

    async Task SaveBankThenRequest()
    {
        // The form has no address field, so bankAddress goes out as a single space.
        var call = await Backend.PostForm(BankPath, Backend.Form(
            ("bankAddress", " "), ("bankIfc", ifsc.text), ("bankName", bankname.text), ("bankAccount", accoutnumber.text),
            ("bankAccountHolder", accountname.text)));
        if (IsDestroyed) return;
        // A failed call ends here without touching the bank value; only an actual reply sets it,
        // to 0 when refused or 1 when accepted. Unlike the other two methods, the bank request
        // needs that acceptance.
        if (call.Failed)
        {
            World.Log.Debug("Bank details error: " + call.Error);
            return;
        }
        World.Log.Debug("Bank details reply: " + call.Summary);
        if (!call.Reply.success)
        {
            Data.SetBankValue(0);
            return;
        }
        Data.SetBankValue(1);
        await sendwithrequest(2);
    }

    InputField AmountField(int method) => method switch { 0 => upiamount, 1 => walletamount, _ => bankamount };

    /// <summary>
    /// Expects 0, 1 or 2; another number would fall back to the bank field and then fail on the
    /// Methods lookup.
    /// </summary>
    public async Task sendwithrequest(int i)
    {
        var amountText = AmountField(i).text;
        var min = Data.minimumWithdrawAmount;
        var empty = i == 0 ? amountText.Length == 0 && address.text.Length == 0 : amountText.Length == 0;
        // An empty amount fails TryFloat whatever the address holds. The minimum itself is
        // accepted: with a minimum of 100, 99.5 is refused and 100 passes.
        if (empty || !WalletUi.TryFloat(amountText, out var amount) || amount < min)
        {
            Say(i, "Enter amount greater than " + Money.Rupees(min));
            return;
        }
        var (note, to) = Methods[i];
        var call = await Backend.PostForm(RequestPath, Backend.Form(("amount", Backend.Amount(amount)), ("note", note), ("to", to)));
        if (IsDestroyed) return;
        var line = i switch { 0 => UPImsg, 1 => wallletMSG, _ => Bankmsg };
        if (call.Failed)
        {
            World.Log.Debug("Withdraw request error: " + call.Error);
            // Bypasses Say, so the error is timed on the wallet line too.
            ErrorPopUp(line, call.Error, MessageSeconds);
            return;
        }
        World.Log.Debug("Withdraw request reply: " + call.Summary);
        if (!call.Reply.success)
        {
            if (i == 1) wallletMSG.text = call.Reply.error;
            ErrorPopUp(line, call.Reply.error, MessageSeconds);
            return;
        }
        Say(i, "Request send successfull");
        StartCoroutine(Requested(i));
    }

    /// <summary>
    /// The waits are fixed pauses, not tied to the menu calls finishing; the backend has already
    /// accepted the request by now.
    /// </summary>
    System.Collections.IEnumerator Requested(int i)
    {
        var menu = Menu;
        loadingPanel.SetActive(true);
        menu?.GetTran();
        yield return Wait.Seconds(1f);
        loadingPanel.SetActive(false);
        successPopup.SetActive(true);
        menu?.Getdata();
        yield return Wait.Seconds(1f);
        successPopup.SetActive(false);
        // Brings the chooser back before the screen hides, so the next showing starts there and
        // not on the old form.
        CloseForm(i switch { 0 => upiDialog, 1 => walletDialog, _ => bankDialog });
        menu?.ResetHome();
        menu?.UpdateAccountBalance();
        // Must stay last: hiding the node stops this behaviour's coroutines, so a wait placed
        // after it would not resume.
        CloseWithdrawScreen();
    }
}
