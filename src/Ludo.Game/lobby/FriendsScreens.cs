/*
 * Builds the two pages of the private-table flow out of nodes and hands their live parts to the
 * menu manager. Build makes the choice page and then the room page; both start from Frame, which
 * supplies the backdrop, header and back button. Nothing is kept here: each control that changes
 * later is stored in a field of the manager, and each press calls one of the manager's methods.
 * Build therefore has to run before anything reads those fields, as FriendsLink does when it types
 * a code. Positions are offsets from the parent's centre, with y growing downwards.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The pages of "Play with friends": making a table or entering a friend's code, and the private room
/// that waits for its players (its code to copy or share, who has joined, the host's Start).
/// </summary>
public static class FriendsScreens
{
    const float W = World.CanvasWidth, H = World.CanvasHeight;

    /// <summary>
    /// Order matters: the label at index i belongs to mode number i + 1, the number sent to
    /// Friends_Mode. BuildChoice reads exactly four entries.
    /// </summary>
    public static readonly string[] ModeLabels = { "CLASSIC", "BOOST", "TOURNEY", "TIMER" };

    public static void Build(Node root, MainMenuManager m)
    {
        BuildChoice(root, m);
        BuildRoom(root, m);
    }

    /// <summary>
    /// Returns the page so the caller can add its cards after the shade and header. The back action
    /// differs by page: the choice page closes, while the room page leaves the table.
    /// </summary>
    static Node Frame(Node root, string name, string title, Action back)
    {
        var page = LobbyUi.Page(root, name);
        page.SortOrder = 30;
        // Moving the centre down 60 and cutting the height by 120 leaves the top 120 units bare
        // and still reaches the bottom edge; the header covers the join.
        LobbyUi.Rect(page, "Shade", new Vec2(0, 60), new Vec2(W, H - 120), LobbyUi.Night, sprite: "rect", radius: 0, touches: true);
        LobbyUi.Backdrop(page, "Backdrop").LocalPosition = Vec2.Zero;
        var header = LobbyUi.Rect(page, "Header", new Vec2(0, -560), new Vec2(W, 150), LobbyUi.Night.WithAlpha(0.95f), sprite: "rect", radius: 0, touches: true);
        var b = LobbyUi.Button(header, "Back", new Vec2(-300, -10), new Vec2(80, 80), "", LobbyUi.Violet, back);
        LobbyUi.Icon(b.Node, "Icon", Vec2.Zero, 40, "back");
        LobbyUi.Label(header, "Title", new Vec2(30, -10), new Vec2(520, 64), title, 42, LobbyUi.Gold, bold: true);
        return page;
    }

    static void BuildChoice(Node root, MainMenuManager m)
    {
        var page = Frame(root, "PlayFriends", "PLAY WITH FRIENDS", m.CloseFriends);
        m.friendsPage = page;

        var make = LobbyUi.EdgedCard(page, "Make", new Vec2(0, -180), new Vec2(660, 560));
        LobbyUi.Label(make, "Title", new Vec2(0, -236), new Vec2(600, 50), "Make a table", 34, Rgba.White, bold: true);
        LobbyUi.Label(make, "SeatsLabel", new Vec2(0, -180), new Vec2(600, 32), "Players", 24, LobbyUi.Muted);
        // Index 0 is two players and index 1 is four. Two players starts out gold, while the mode
        // and fee buttons all start dim.
        m.friendsSeatButtons =
        [
            LobbyUi.Button(make, "Seats2", new Vec2(-150, -128), new Vec2(270, 68), "2 PLAYERS", LobbyUi.Gold, () => m.Friends_Seats(2), 28),
            LobbyUi.Button(make, "Seats4", new Vec2(150, -128), new Vec2(270, 68), "4 PLAYERS", LobbyUi.Dim, () => m.Friends_Seats(4), 28),
        ];
        LobbyUi.Label(make, "ModeLabel", new Vec2(0, -66), new Vec2(600, 32), "Mode", 24, LobbyUi.Muted);
        m.friendsModeButtons = new Button[4];
        for (var i = 0; i < 4; i++)
        {
            // A for loop shares one i among its lambdas, so each button needs its own copy;
            // without it every press would send 5. The centres fall at -234, -78, 78 and 234,
            // leaving 10 between buttons 146 wide.
            var no = i + 1;
            m.friendsModeButtons[i] = LobbyUi.Button(make, "Mode" + no, new Vec2(-234 + i * 156, -14), new Vec2(146, 64), ModeLabels[i], LobbyUi.Dim, () => m.Friends_Mode(no), 22);
        }
        LobbyUi.Label(make, "FeeLabel", new Vec2(0, 48), new Vec2(600, 32), "Entry", 24, LobbyUi.Muted);
        m.friendsFeeButtons = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            // Copied for the same reason, but fees count from 0 where modes count from 1, so the
            // third button sends 2.
            var index = i;
            m.friendsFeeButtons[i] = LobbyUi.Button(make, "Fee" + i, new Vec2(-200 + i * 200, 100), new Vec2(184, 64), "", LobbyUi.Dim, () => m.Friends_Fee(index), 26);
            LobbyUi.Label(m.friendsFeeButtons[i].Node, "Label", Vec2.Zero, new Vec2(170, 56), "", 26, LobbyUi.Night, bold: true);
        }
        m.friendsTableTxt = LobbyUi.Label(make, "Table", new Vec2(0, 162), new Vec2(620, 36), MainMenuManager.Loading, 24, LobbyUi.Gold);
        m.friendsCreateButton = LobbyUi.Button(make, "Create", new Vec2(0, 228), new Vec2(420, 80), "CREATE TABLE", LobbyUi.Green, m.Friends_Create, 32);

        var enter = LobbyUi.EdgedCard(page, "Enter", new Vec2(0, 305), new Vec2(660, 330));
        LobbyUi.Label(enter, "Title", new Vec2(0, -120), new Vec2(600, 50), "Have a code?", 34, Rgba.White, bold: true);
        LobbyUi.Label(enter, "Hint", new Vec2(0, -76), new Vec2(600, 32), "Enter the six characters your friend sent you", 22, LobbyUi.Muted);
        var field = LobbyUi.Rect(enter, "Field", new Vec2(-100, 0), new Vec2(400, 84), LobbyUi.Night, radius: 24, touches: true);
        var input = field.AddComponent<InputField>();
        input.Placeholder = "ABC234";
        // Three more than the six characters the hint asks for, so a code with a few extra
        // characters is not cut short here; the reader of the field receives them too.
        input.CharacterLimit = 9;
        input.FontSize = 40;
        input.TextColor = Rgba.White;
        m.friendsCodeField = input;
        m.friendsJoinButton = LobbyUi.Button(enter, "Join", new Vec2(220, 0), new Vec2(180, 84), "JOIN", LobbyUi.Gold, m.Friends_Join, 32, LobbyUi.Night);
        m.friendsErrorTxt = LobbyUi.Label(enter, "Error", new Vec2(0, 100), new Vec2(620, 80), "", 26, LobbyUi.ErrorText, bold: true);
    }

    static void BuildRoom(Node root, MainMenuManager m)
    {
        var page = Frame(root, "PrivateRoom", "PRIVATE TABLE", m.Room_Leave);
        m.friendsRoomPage = page;

        var code = LobbyUi.EdgedCard(page, "Code", new Vec2(0, -300), new Vec2(660, 360));
        LobbyUi.Label(code, "Label", new Vec2(0, -136), new Vec2(600, 34), "Table code", 26, LobbyUi.Muted);
        m.roomCodeTxt = LobbyUi.Label(code, "Value", new Vec2(0, -64), new Vec2(600, 110), "", 96, LobbyUi.Gold, bold: true);
        m.roomTableTxt = LobbyUi.Label(code, "Table", new Vec2(0, 20), new Vec2(620, 36), "", 24, Rgba.White);
        LobbyUi.Button(code, "Copy", new Vec2(-150, 104), new Vec2(270, 76), "COPY", LobbyUi.Sky, m.Room_Copy, 30);
        LobbyUi.Button(code, "Share", new Vec2(150, 104), new Vec2(270, 76), "SHARE", LobbyUi.Green, m.Room_Share, 30);
        m.roomCopiedTxt = LobbyUi.Label(code, "Copied", new Vec2(0, 158), new Vec2(600, 30), "", 22, LobbyUi.Gold);

        var seats = LobbyUi.EdgedCard(page, "Seats", new Vec2(0, 150), new Vec2(660, 480));
        LobbyUi.Label(seats, "Title", new Vec2(0, -200), new Vec2(600, 44), "Players", 30, Rgba.White, bold: true);
        // Rows and name texts share one index, so seat i is found at i in both arrays. Four rows
        // are built whatever the table size.
        m.roomSeatRows = new Node[4];
        m.roomSeatTxt = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            // Rows sit 96 apart and are 84 tall, giving centres at -120, -24, 72 and 168. The last
            // ends at 210, inside the card's lower edge at 240; a fifth would not fit.
            var row = LobbyUi.Rect(seats, "Seat" + (i + 1), new Vec2(0, -120 + i * 96), new Vec2(600, 84), LobbyUi.Indigo, radius: 22);
            LobbyUi.Rect(row, "Colour", new Vec2(-262, 0), new Vec2(44, 44), LobbyUi.Seats[i], sprite: "circle", radius: 0);
            m.roomSeatTxt[i] = LobbyUi.Label(row, "Name", new Vec2(30, 0), new Vec2(500, 50), "", 30, Rgba.White, bold: true, align: TextAlign.Left);
            m.roomSeatRows[i] = row;
        }
        // Placed on the page itself, below the seats card, which ends at 150 + 240 = 390.
        m.roomStatusTxt = LobbyUi.Label(page, "Status", new Vec2(0, 430), new Vec2(640, 40), "", 26, LobbyUi.Gold, bold: true);
        m.roomAddBotButton = LobbyUi.Button(page, "AddBot", new Vec2(-165, 515), new Vec2(300, 88), "ADD BOT", LobbyUi.Violet, m.Room_AddBot, 32);
        m.roomStartButton = LobbyUi.Button(page, "Start", new Vec2(165, 515), new Vec2(300, 88), "START", LobbyUi.Green, m.Room_Start, 36);
    }
}
