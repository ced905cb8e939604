/*
 * Holds the page texts that Seed.Run copies into the pages table: Terms under the name terms,
 * Policy under policy, and the Help entries under names built from their position and title. The
 * copy happens while that table is empty, so editing a text here changes what a new database
 * receives and leaves stored pages as they are. The order of Help decides the numbers in the
 * stored names, and a title becomes part of its name exactly as spelled. Terms and Help state
 * several of the same game rules, so a rule that changes has to be edited in both.
 */
namespace Ludo.Backend.Data;

/// <summary>The terms, the privacy policy and the help centre's pages a fresh install serves.</summary>
public static class SeedPages
{
    /// <summary>
    /// Plain text with blank lines between sections. The closing quotes set the indentation
    /// stripped from every line, so a text line indented less than they are does not compile, and
    /// the stored page starts at the left margin with no line break at its end. Several statements
    /// here are repeated in Help and must stay in step: 24 rounds in Boost, 56 points for a token
    /// reaching home, the third missed turn losing the match, and winnings as the only money that
    /// can be withdrawn. Section 4 describes the commission without a figure; the tenth itself is
    /// set in Seed.Run.
    /// </summary>
    public const string Terms = """
        Terms and Conditions

        1. Who may play
        You must be 18 years or older and live in a state of India where playing games of skill for money is allowed. By signing in you confirm both. We may ask for proof of age and identity at any time and close accounts that do not meet these conditions.

        2. Your account
        One account per person. Keep your sign-in to yourself: everything done from your account is your responsibility. Tell support at once if you think someone else has used it.

        3. The games
        Ludo is played at two-player and four-player tables in four modes. Classic: roll the die, a six brings a token out of its yard, the first to bring all four tokens home wins. Tournament: Classic rules at tables that start on a schedule. Boost: no die; every turn uses the next number of a list dealt to each player at the start, and the match lasts 24 rounds. Timer: the match runs on a clock and the higher score wins when it ends. Every step a token moves scores a point, a token reaching home scores 56, and a token that is cut loses its progress. Empty seats may be filled by computer players; you can always see which seats they are.

        4. Entry fees, prizes and commission
        Every paid table shows its entry fee and its prize before you join. The entry fee is taken from your wallet when the match starts. The prize is paid into your winnings when the match ends, as the table's rules decide: the winner takes the prize; a two-player match that ends level pays each player half. The difference between the entry fees collected and the prize is our commission for running the table. A player who leaves a match, or misses the turn three times, loses the match and the entry fee. If a match cannot be finished because of a fault on our side, entry fees are refunded.

        5. Your wallet
        Your wallet holds deposits, winnings and bonus money. Deposits are made through the payment gateways offered in the app. Bonus money comes from rewards and offers; it can pay part of an entry fee as each table allows but cannot be withdrawn. Only winnings can be withdrawn.

        6. Withdrawals and KYC
        Before your first withdrawal you must verify your phone number, PAN and Aadhaar. Withdrawals are paid to a UPI id, a wallet or a bank account in your own name, above the minimum shown in the app. Taxes on winnings are deducted as the law requires.

        7. Fair play
        Each player plays their own account alone. Collusion, using more than one account, automated play, exploiting faults or any attempt to change the outcome of a match is forbidden; we may void the matches concerned, hold the winnings and close the accounts involved.

        8. Responsible play
        Play for fun and only with money you can afford to lose. Set yourself a budget and take breaks. If playing stops being fun, write to support and we will limit or close your account on request.

        9. Changes and contact
        We may change these terms; the current version is always shown in the app. Questions and complaints go to support from the app's help section.
        """;

    /// <summary>
    /// The list of collected data has to match what the rest of the texts ask for: the phone
    /// number, PAN and Aadhaar named here are the ones Terms section 6 and the withdrawal help
    /// require before a first payout. A new identity check or payout detail therefore needs an
    /// entry here as well as there. These paragraphs are promises to players about use, sharing and
    /// retention, so a change in how the backend handles such data calls for a change of wording.
    /// The literal follows the same indentation rule as Terms.
    /// </summary>
    public const string Policy = """
        Privacy Policy

        What we collect
        Your name, e-mail address and profile picture from your sign-in; your phone number; for withdrawals, your PAN and Aadhaar details and the payout account you give us; your deposits, matches, winnings and withdrawals; the device identifier and app version; your support tickets.

        Why we use it
        To run your account and your wallet, to pay your winnings, to meet the law on age checks, identity checks and tax, to keep matches fair and to answer you when you write to support.

        Who sees it
        Payment gateways and banks see what a payment needs. Identity checks are made with verification services under contract. Authorities see what the law requires. We never sell your personal data and we do not show it to other players, apart from your name and picture at the table and on the leaderboards.

        How long we keep it
        As long as your account is open, and afterwards as long as the law requires for payment and tax records.

        Your choices
        You can see and correct your profile in the app, turn notifications off in the settings and ask support to close your account and delete the data the law does not require us to keep.

        Security
        Your data travels encrypted and your sign-in is never stored in the clear.

        Contact
        Write to support from the app's help section for any question about your data.
        """;

    /// <summary>The help centre's topics, in the order it lists them.</summary>
    public static readonly (string Title, string Body)[] Help =
    {
        ("General & Account", """
            Sign in with your Google account; the same account signs you in on any device. You must be 18 or older to play.
            Your profile shows your name, picture and phone number; change them from the profile page.
            If you cannot sign in, check your connection and try again. If the app says it is under maintenance, it will be back shortly.
            """),
        ("Game Play", """
            Pick a mode on the home page, choose two or four players, join a table and press Play. Empty seats are filled by computer players when the table allows it.
            Classic and Tournament: tap the die on your turn; a six brings a token out and gives you another roll. Tap the token you want to move when more than one can move.
            Boost: there is no die; each turn uses the next number of your dealt list, shown at the bottom of the screen. The match lasts 24 rounds.
            Timer: the match has a clock; when it runs out the higher score wins.
            Every step scores a point, a token reaching home scores 56, and a token that is cut goes back to its yard and loses its points. Stars and start squares are safe.
            Each turn is timed. Missing a turn costs one of your two lives; missing it a third time puts you out and the match counts as lost.
            """),
        ("Bonus & Promotions", """
            Bonus money comes from the daily reward, the spin wheel, coupons and offers. It pays part of an entry fee, as much as each table allows, and cannot be withdrawn.
            The daily reward and the spin wheel can each be collected once a day.
            """),
        ("Deposits", """
            Open Add Cash, choose an amount or type one, and pay through the payment gateway. The amount appears in your deposit balance as soon as the payment is confirmed.
            If money left your bank but your balance did not change, wait a few minutes and refresh. If it still has not arrived, raise a ticket from the help section with the payment details.
            """),
        ("Withdrawls", """
            Only winnings can be withdrawn. Before your first withdrawal, verify your phone number, PAN and Aadhaar in your profile.
            Choose UPI, a wallet or a bank account in your own name and enter an amount above the minimum shown. Most withdrawals arrive within minutes; bank transfers can take up to a working day.
            """),
        ("VIP Memebership", """
            Regular players are rewarded with higher daily rewards and offers. There is nothing to buy: keep playing and the rewards come to your wallet.
            """),
        ("Responsible Play", """
            Play for fun and only with money you can afford to lose. Set a budget before you play and stop when you reach it. Take breaks.
            If playing stops being fun, raise a ticket and we will limit or close your account on request.
            """),
    };
}
