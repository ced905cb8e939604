using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The match screen "Game": the board in board units under the world's board root, the players'
/// panels, dice, rings, scores and clock on the canvas, and the tap targets of the squares and yards.
/// </summary>
public static class GameScreen
{
    public const string Name = "Game";

    public static void Register(World w)
    {
        w.Screens.Register(Name, Build);
        MatchGallery.Register();
        MatchPanelsGallery.Register();
    }

    /// <summary>
    /// Pictures ignore touches unless asked, so decoration does not catch a tap meant for a button
    /// beneath it.
    /// </summary>
    static Image Picture(Node n, string sprite, Rgba colour, bool touches = false)
    {
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = colour;
        img.RaycastTarget = touches;
        return img;
    }

    static Text Label(Node parent, string name, Vec2 pos, Vec2 size, float fontSize, string text = "", bool bold = false)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = pos;
        n.Size = size;
        var t = n.AddComponent<Text>();
        t.text = text;
        t.FontSize = fontSize;
        t.Bold = bold;
        return t;
    }

    public static void Build(World w)
    {
        w.Camera.Position = Vec2.Zero;
        w.Camera.OrthographicSize = 5f;

        // The board is drawn before the canvas, so the backdrop belongs to the board too.
        var bg = w.Board.AddChild("Background");
        bg.Size = new Vec2(12, 12);
        Picture(bg, "rect", Rgba.Bytes(22, 44, 98));

        var managerNode = w.Canvas.AddChild("LudoManager");
        managerNode.Size = Vec2.Zero;
        managerNode.SetActive(false);
        var lm = managerNode.AddComponent<LudoManager>();
        var ui = managerNode.AddComponent<GameUIManager>();

        var board = BuildBoard(w, lm);
        var tokens = BuildQuadrants(w, lm);
        var cues = managerNode.AddComponent<TurnCues>();
        cues.lm = lm;
        var plates = managerNode.AddComponent<SeatPlates>();
        plates.lm = lm;
        var hud = BuildHud(w, lm, cues, plates);
        MatchPanels.Build(w, hud, lm, ui);
        BuildTapTargets(w, lm, tokens);
        // Stack counts and kill flashes over the board, under the panels.
        var boardCues = managerNode.AddComponent<BoardCues>();
        boardCues.lm = lm;
        boardCues.layer = w.Canvas.AddChild("BoardCues");
        boardCues.layer.Size = Vec2.Zero;

        // Painting and seating run as the controller wakes; the tokens register after that, the
        // opponents first so that a Timer or Boost opening finds them on the board.
        managerNode.SetActive(true);
        foreach (var q in new[] { 2, 3, 4, 1 })
            foreach (var t in tokens[q - 1])
                if (t.Node.ActiveInHierarchy) t.Register();
        board.PaintLanes(lm);
        hud.SetAsLastSibling();
    }

    /// <summary>
    /// Collects the images that take a quadrant's colour, so they can be created white before the
    /// colours are known and painted in one go later.
    /// </summary>
    sealed class BoardArt(Node root)
    {
        public readonly Node Root = root;
        public readonly List<Image>[] Lanes = { new(), new(), new(), new() };
        /// <summary>Each quadrant's yard under its box (so a two-player match still shows all four) and its
        /// triangle of the centre, where that quadrant's lane ends.</summary>
        public readonly Image?[] Yards = new Image?[4], YardRings = new Image?[4], HomeWedges = new Image?[4];

        public void PaintLanes(LudoManager lm)
        {
            for (var q = 1; q <= 4; q++)
            {
                var colour = lm.QuadrantColour(q);
                foreach (var img in Lanes[q - 1]) img.Color = colour;
                foreach (var img in new[] { Yards[q - 1], YardRings[q - 1], HomeWedges[q - 1] })
                    if (img != null) img.Color = colour;
            }
        }
    }

    /// <summary>
    /// Draws the board and fills the four path lists in LudoManager, where index p - 1 holds the
    /// node for path number p. The returned BoardArt is still white; Build paints it after the
    /// controller has woken.
    /// </summary>
    static BoardArt BuildBoard(World w, LudoManager lm)
    {
        var root = w.Board;
        var art = new BoardArt(root);
        var side = BoardLayout.Cell * BoardLayout.Size;
        var back = root.AddChild("BoardBack");
        back.Size = new Vec2(side + 0.08f, side + 0.08f);
        Picture(back, "rounded", MatchColors.BoardBack).CornerRadius = 0.06f;

        var cells = root.AddChild("Squares");
        cells.Size = Vec2.Zero;
        var made = new Dictionary<(int, int), Node>();
        // Returns the node for a cell, making it on first use. Where the paths of several
        // quadrants share a cell, their lists must hold the same node, not squares stacked on each
        // other.
        Node Square((int Col, int Row) c)
        {
            if (made.TryGetValue(c, out var existing)) return existing;
            var n = cells.AddChild($"Cell_{c.Col}_{c.Row}");
            n.LocalPosition = BoardLayout.CellCentre(c);
            n.Size = new Vec2(BoardLayout.Cell * 0.96f, BoardLayout.Cell * 0.96f);
            Picture(n, "cell", Rgba.White);
            made[c] = n;
            return n;
        }

        // The ring goes first so that each ring cell is in made, which the stars below look up
        // without a check.
        foreach (var c in BoardLayout.Ring) Square(c);
        for (var q = 1; q <= 4; q++)
        {
            var path = BoardLayout.PathCells(q);
            var list = lm.PathList(q);
            // Anything left in the list would push path number p away from index p - 1.
            list.Clear();
            // Quadrant 1 gets 56 entries and the others 57; their last is an empty node at
            // path[56], the home position, with no square drawn.
            var count = q == 1 ? 56 : 57;
            for (var p = 1; p <= count; p++)
            {
                Node n;
                if (p == 57)
                {
                    n = cells.AddChild($"HomeSpot{q}");
                    n.LocalPosition = BoardLayout.CellCentre(path[56]);
                    n.Size = Vec2.Zero;
                }
                else n = Square(path[p - 1]);
                list.Add(n);
                // Six squares carry the quadrant's colour: the first of its path and numbers 52 to
                // 56. The home spot, 57, is left out because it has no Image to paint.
                if (p == 1 || (p >= 52 && p <= 56)) art.Lanes[q - 1].Add(n.GetComponent<Image>()!);
            }
        }
        // Stars on the safe squares that are not a start (the starts carry their colour).
        foreach (var p in new[] { 9, 22, 35, 48 })
        {
            // Ring counts from 0, so square 9 is Ring[8]; the four numbers lie 13 apart.
            var star = made[BoardLayout.Ring[p - 1]].AddChild("Star");
            star.Size = new Vec2(BoardLayout.Cell * 0.7f, BoardLayout.Cell * 0.7f);
            Picture(star, "star", Rgba.Bytes(150, 150, 150));
        }
        // The centre: one triangle per quadrant, on the side its lane comes in from (1 bottom, then
        // clockwise), painted with the quadrant, so every lane runs into its own colour.
        var home = root.AddChild("Home");
        home.Size = new Vec2(BoardLayout.Cell * 3, BoardLayout.Cell * 3);
        for (var q = 1; q <= 4; q++)
        {
            var wedge = home.AddChild($"Wedge{q}");
            wedge.Size = home.Size;
            // One drawing serves all four: quadrant 1 keeps it unturned, 2 gets -90 degrees, 3
            // gets -180 and 4 gets -270.
            wedge.Rotation = -90f * (q - 1);
            art.HomeWedges[q - 1] = Picture(wedge, "wedge", Rgba.White);
        }
        var centreStar = home.AddChild("Star");
        centreStar.Size = new Vec2(BoardLayout.Cell * 0.9f, BoardLayout.Cell * 0.9f);
        Picture(centreStar, "star", Rgba.Bytes(255, 255, 255, 235));

        for (var q = 1; q <= 4; q++)
        {
            var yard = root.AddChild($"YardBack{q}");
            yard.LocalPosition = BoardLayout.YardCentre(q);
            yard.Size = new Vec2(BoardLayout.Cell * 6, BoardLayout.Cell * 6);
            art.Yards[q - 1] = Picture(yard, "yard", Rgba.White);
            var ring = root.AddChild($"YardRing{q}");
            ring.LocalPosition = yard.LocalPosition;
            ring.Size = new Vec2(BoardLayout.Cell * 4, BoardLayout.Cell * 4);
            var ringImg = Picture(ring, "circle", Rgba.White);
            ringImg.Outline = YardRingWidth;
            art.YardRings[q - 1] = ringImg;
        }
        return art;
    }

    /// <summary>
    /// Shared by the ring under the box and the one inside it, so that they cover each other
    /// exactly.
    /// </summary>
    const float YardRingWidth = BoardLayout.Cell * 0.1f;

    /// <summary>Tokens stand a little taller than a square, as game pieces do, and fill its width.</summary>
    static readonly Vec2 TokenDrawSize = BoardLayout.TokenSize * 1.2f;

    /// <summary>
    /// Makes one box per quadrant, with its yard, resting spots and four tokens, and stores the
    /// parts in LudoManager. The returned tokens are not registered yet; Build does that once the
    /// controller is awake.
    /// </summary>
    static List<PasaManage>[] BuildQuadrants(World w, LudoManager lm)
    {
        var tokens = new List<PasaManage>[4];
        for (var q = 1; q <= 4; q++)
        {
            // The box stays at its parent's origin, so the LocalPosition of its yard and tokens is
            // already a board position; BuildTapTargets relies on that.
            var box = w.Board.AddChild($"Box{q}");
            box.Size = Vec2.Zero;
            lm.boxObjs[q - 1] = box;

            var yard = box.AddChild("Yard");
            yard.LocalPosition = BoardLayout.YardCentre(q);
            yard.Size = new Vec2(BoardLayout.Cell * 6, BoardLayout.Cell * 6);
            var yardImg = Picture(yard, "yard", Rgba.White);
            var line = box.AddChild("YardLine");
            line.LocalPosition = yard.LocalPosition;
            line.Size = yard.Size;
            var lineImg = Picture(line, "rounded", Rgba.White);
            lineImg.Outline = 0.03f;
            var circle = box.AddChild("Circle");
            circle.LocalPosition = yard.LocalPosition;
            circle.Size = new Vec2(BoardLayout.Cell * 4, BoardLayout.Cell * 4);
            var circleImg = Picture(circle, "circle", Rgba.White);
            circleImg.Outline = YardRingWidth;
            var idle = box.AddChild("IdlePasa");
            idle.Size = Vec2.Zero;
            for (var i = 1; i <= 4; i++)
            {
                var spot = idle.AddChild($"Spot{i}");
                spot.LocalPosition = BoardLayout.YardSpot(q, i);
                spot.Size = new Vec2(BoardLayout.Cell * 1.1f, BoardLayout.Cell * 1.1f);
                // The yard art draws the resting spots; this one only marks where a token sits.
                Picture(spot, "circle", Rgba.Bytes(255, 255, 255, 0));
            }

            var list = new List<PasaManage>();
            var images = new Image[4];
            for (var i = 1; i <= 4; i++)
            {
                var tn = box.AddChild($"Token{q}_{i}");
                tn.LocalPosition = BoardLayout.YardSpot(q, i);
                tn.Size = TokenDrawSize;
                tn.SortOrder = 10;
                images[i - 1] = Picture(tn, "token", Rgba.White);
                // Shown by TurnCues around a token the pending number can move.
                var halo = tn.AddChild("MoveHalo");
                halo.Size = new Vec2(BoardLayout.Cell * 1.25f, BoardLayout.Cell * 1.25f);
                var haloImg = Picture(halo, "circle", Rgba.Bytes(255, 196, 0));
                haloImg.Outline = BoardLayout.Cell * 0.16f;
                halo.SetActive(false);
                var pm = tn.AddComponent<PasaManage>();
                pm.pasaObj = tn;
                pm.pasaParentObj = idle;
                // This number, 1 to 4, also names the tap target, so token 3 of quadrant 1 is
                // reached through "Taps/YardToken3".
                pm.playerSubNo = i;
                pm.orgParentNo = q;
                list.Add(pm);
            }
            tokens[q - 1] = list;

            switch (q)
            {
                case 1: lm.box1Img = yardImg; lm.box1LineImg = lineImg; lm.box1CircleImg = circleImg; lm.box1Token = images; lm.idelPasa1 = idle; break;
                case 2: lm.box2Img = yardImg; lm.box2LineImg = lineImg; lm.box2CircleImg = circleImg; lm.box2Token = images; lm.idelPasa2 = idle; break;
                case 3: lm.box3Img = yardImg; lm.box3LineImg = lineImg; lm.box3CircleImg = circleImg; lm.box3Token = images; lm.idelPasa3 = idle; break;
                default: lm.box4Img = yardImg; lm.box4LineImg = lineImg; lm.box4CircleImg = circleImg; lm.box4Token = images; lm.idelPasa4 = idle; break;
            }
        }
        return tokens;
    }

    /// <summary>Where the "LET'S PLAY" and "Your turn" banners show: the top bar's middle, clear of the board.</summary>
    public static readonly Vec2 BannerSpot = new(0, -588);

    /// <summary>Below the status strip along the top edge and above the top cards.</summary>
    static readonly Vec2 BannerSize = new(360, 62);

    /// <summary>Over the top bar's clock and counter, under the chat, gifts and panels.</summary>
    const int BannerOrder = 45;

    /// <summary>Canvas centre of each quadrant's player panel: 1 bottom left, then clockwise.</summary>
    public static Vec2 PanelCentre(int q) => q switch
    {
        1 => new Vec2(-190, 470),
        2 => new Vec2(-190, -470),
        3 => new Vec2(190, -470),
        _ => new Vec2(190, 470),
    };

    static Node BuildHud(World w, LudoManager lm, TurnCues cues, SeatPlates plates)
    {
        var hud = w.Canvas.AddChild("Hud");
        hud.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        for (var q = 1; q <= 4; q++)
        {
            var panel = hud.AddChild($"Player{q}");
            panel.LocalPosition = PanelCentre(q);
            panel.Size = new Vec2(330, 170);
            var right = q is 3 or 4;
            var top = q is 2 or 3;
            // The card reads from its outer edge in: the name plate along the edge away from the board,
            // then the picture on the outer side, the die on the inner side and the score and lives
            // between them, so the die's gold turn frame covers nothing.
            var a = right ? 1 : -1;      // the picture's side
            var o = top ? -1 : 1;        // towards the card's outer edge
            var rowY = -o * 22;

            var glow = panel.AddChild("Glow");
            glow.Size = new Vec2(360, 200);
            Picture(glow, "glow", lm.shadowOff);

            var card = panel.AddChild("Card");
            card.Size = new Vec2(330, 170);
            var cardImg = Picture(card, "rounded", Rgba.Bytes(10, 24, 60, 220));
            cardImg.CornerRadius = 18;
            var rim = card.AddChild("Rim");
            rim.Size = card.Size;
            var rimImg = Picture(rim, "rounded", Rgba.White);
            rimImg.CornerRadius = 18;
            rimImg.Outline = 3;

            var picX = a * 100;
            var dieX = -a * 82;

            var seatRing = panel.AddChild("SeatRing");
            seatRing.LocalPosition = new Vec2(picX, rowY);
            seatRing.Size = new Vec2(112, 112);
            var seatRingImg = Picture(seatRing, "ring", Rgba.White);

            var ring = panel.AddChild("TimerRing");
            ring.LocalPosition = seatRing.LocalPosition;
            ring.Size = seatRing.Size;
            var ringImg = Picture(ring, "ring", MatchColors.Blue);
            ringImg.Fill = FillMethod.Radial360;
            ringImg.FillAmount = 1f;

            var pic = panel.AddChild("Picture");
            pic.LocalPosition = ring.LocalPosition;
            pic.Size = new Vec2(90, 90);
            var picImg = Picture(pic, "avatar:0", Rgba.White);

            var plate = panel.AddChild("Plate");
            plate.LocalPosition = new Vec2(0, o * 58);
            plate.Size = new Vec2(314, 42);
            var plateImg = Picture(plate, "rounded", Rgba.White);
            plateImg.CornerRadius = 14;
            var name = Label(panel, "Name", new Vec2(a * 30, o * 58), new Vec2(230, 36), 24, "", bold: true);
            // Beside the name, on the die's end of the plate: "You" on the local seat, "Bot" on a paid table's bot.
            var badge = panel.AddChild("Badge");
            badge.LocalPosition = new Vec2(-a * 118, o * 58);
            badge.Size = new Vec2(64, 28);
            var badgeImg = Picture(badge, "rounded", Rgba.White);
            badgeImg.CornerRadius = 14;
            var badgeTxt = Label(badge, "Text", Vec2.Zero, badge.Size, 18, "", bold: true);
            badge.SetActive(false);
            // The seat's player id: other parts find a seat by this text; players never see it.
            var id = Label(panel, "Id", new Vec2(picX, 70), new Vec2(150, 22), 14);
            id.Node.Alpha = 0f;

            var midX = a * 6;
            var score = Label(panel, "Score", new Vec2(midX, rowY - 20), new Vec2(76, 34), 28, "0", bold: true);
            score.Color = Rgba.Bytes(255, 214, 64);
            score.BestFit = true;

            var lives = new Image[2];
            for (var i = 0; i < 2; i++)
            {
                var life = panel.AddChild($"Life{i + 1}");
                life.LocalPosition = new Vec2(midX + (i == 0 ? -15 : 15), rowY + 18);
                life.Size = new Vec2(24, 24);
                lives[i] = Picture(life, "icon:heart", Rgba.Bytes(240, 70, 90));
            }

            var halo = panel.AddChild("DieHalo");
            halo.LocalPosition = new Vec2(dieX, rowY - 4);
            halo.Size = new Vec2(116, 116);
            Picture(halo, "glow", Rgba.Bytes(255, 210, 40, 255));
            var haloFrame = halo.AddChild("Frame");
            haloFrame.LocalPosition = new Vec2(0, 4);
            haloFrame.Size = new Vec2(96, 98);
            Picture(haloFrame, "rounded", Rgba.Bytes(255, 204, 0)).CornerRadius = 20;
            halo.SetActive(false);
            cues.dieHalos[q - 1] = halo;

            var frame = panel.AddChild("Die");
            frame.LocalPosition = new Vec2(dieX, rowY);
            frame.Size = new Vec2(80, 80);
            var dieImg = Picture(frame, "dice:1", Rgba.White, touches: true);
            frame.AddComponent<Button>().AddListener(() => lm.PasaButtonClick());

            var marker = panel.AddChild("DieMarker");
            marker.LocalPosition = new Vec2(dieX, -o * 72);
            marker.Size = new Vec2(30, 22);
            marker.Rotation = top ? 0 : 180;
            Picture(marker, "triangle", Rgba.Bytes(255, 214, 64));
            // The glowing die is the turn cue now; the marker keeps its part unseen.
            marker.Alpha = 0f;

            // A dealt number (Boost) is written on the die itself, which is dimmed then.
            var number = Label(panel, "Number", new Vec2(dieX, rowY), new Vec2(70, 70), 46, "", bold: true);

            var bonus = panel.AddChild("Score56");
            bonus.LocalPosition = new Vec2(midX, -o * 100);
            bonus.Size = new Vec2(110, 40);
            Picture(bonus, "rounded", Rgba.Bytes(255, 190, 30)).CornerRadius = 12;
            Label(bonus, "Text", Vec2.Zero, new Vec2(110, 40), 26, "+56", bold: true).Color = Rgba.Bytes(60, 30, 0);
            bonus.SetActive(false);

            plates.cards[q - 1] = cardImg;
            plates.rims[q - 1] = rimImg;
            plates.seatRings[q - 1] = seatRingImg;
            plates.timerRings[q - 1] = ring;
            plates.plates[q - 1] = plateImg;
            plates.badges[q - 1] = badge;
            plates.badgeImgs[q - 1] = badgeImg;
            plates.badgeTxts[q - 1] = badgeTxt;

            lm.playerScores[q - 1] = score;
            lm.subPasaParentImg[q - 1] = picImg;
            switch (q)
            {
                case 1: lm.shadow1 = glow; lm.timerFillImg1 = ringImg; lm.player1Txt = name; lm.player1Id = id; lm.box1Lifes = lives; lm.pasaImage1 = dieImg; lm.pasa1 = frame; lm.ludo1 = marker; lm.pasaNoTxt = number; lm.score56Anim1 = bonus; break;
                case 2: lm.shadow2 = glow; lm.timerFillImg2 = ringImg; lm.player2Txt = name; lm.player2Id = id; lm.box2Lifes = lives; lm.pasaImage2 = dieImg; lm.pasa2 = frame; lm.ludo2 = marker; lm.pasaNoTxt2 = number; lm.score56Anim2 = bonus; break;
                case 3: lm.shadow3 = glow; lm.timerFillImg3 = ringImg; lm.player3Txt = name; lm.player3Id = id; lm.box3Lifes = lives; lm.pasaImage3 = dieImg; lm.pasa3 = frame; lm.ludo3 = marker; lm.pasaNoTxt3 = number; lm.score56Anim3 = bonus; break;
                default: lm.shadow4 = glow; lm.timerFillImg4 = ringImg; lm.player4Txt = name; lm.player4Id = id; lm.box4Lifes = lives; lm.pasaImage4 = dieImg; lm.pasa4 = frame; lm.ludo4 = marker; lm.pasaNoTxt4 = number; lm.score56Anim4 = bonus; break;
            }
        }

        // A two-player match shows only the local player's and the opponent's panels.
        var four = DataManager.InstanceOrNull?.isFourPlayer ?? false;
        hud.Find("Player2")!.SetActive(four);
        hud.Find("Player4")!.SetActive(four);

        var clock = hud.AddChild("TimerObject");
        // Clear of the status strip along the top edge, where the signal bars and "DEV" are drawn.
        clock.LocalPosition = new Vec2(0, -590);
        clock.Size = new Vec2(200, 60);
        Picture(clock, "rounded", Rgba.Bytes(10, 24, 60, 230)).CornerRadius = 20;
        var clockIcon = clock.AddChild("Icon");
        clockIcon.LocalPosition = new Vec2(-70, 0);
        clockIcon.Size = new Vec2(34, 34);
        Picture(clockIcon, "icon:timer", Rgba.White);
        lm.timerTxt = Label(clock, "Time", new Vec2(18, 0), new Vec2(140, 50), 34, "00:00", bold: true);
        lm.timerObject = clock;

        lm.notATurnParent = hud;
        lm.notATurnObj = new Template("NotATurn", parent =>
        {
            // In the bottom bar, near the local die that was tapped, and off the board's last row.
            var n = parent.AddChild("NotATurn");
            n.LocalPosition = new Vec2(0, 600);
            n.Size = new Vec2(360, 64);
            n.SortOrder = BannerOrder;
            Picture(n, "rounded", Rgba.Bytes(16, 22, 48, 250)).CornerRadius = 24;
            Label(n, "Text", Vec2.Zero, new Vec2(340, 60), 28, "Not your turn");
            return n;
        });
        lm.generatePasaFireParticles = new Template("PasaFire", parent =>
        {
            var n = parent.AddChild("PasaFire");
            n.Size = new Vec2(420, 420);
            var img = Picture(n, "glow", Rgba.Bytes(255, 214, 64, 220));
            n.LocalScale = new Vec2(0.2f, 0.2f);
            n.ScaleTo(1.2f, 0.8f).SetEase(Ease.OutQuad);
            n.FadeTo(0f, 1.6f).SetDelay(0.6f);
            return n;
        });

        // The two banners sit in the top bar, between its buttons, over the clock for the moment they
        // show: over the board they hid squares and tokens just when the player looks at them.
        var yourTurn = hud.AddChild("YourTurn");
        yourTurn.LocalPosition = BannerSpot;
        yourTurn.Size = BannerSize;
        Picture(yourTurn, "panel", Rgba.Bytes(255, 214, 64)).CornerRadius = 24;
        Label(yourTurn, "Text", new Vec2(0, -2), BannerSize - new Vec2(20, 10), 34, TurnCues.YourTurnText, bold: true).Color = Rgba.Bytes(60, 30, 0);
        yourTurn.SortOrder = BannerOrder;
        yourTurn.SetActive(false);
        cues.yourTurn = yourTurn;

        var popup = hud.AddChild("StartGamePopup");
        popup.LocalPosition = BannerSpot;
        popup.Size = BannerSize;
        Picture(popup, "panel", Rgba.Bytes(255, 214, 64)).CornerRadius = 24;
        Label(popup, "Text", new Vec2(0, -2), BannerSize - new Vec2(20, 10), 36, "LET'S PLAY", bold: true).Color = Rgba.Bytes(60, 30, 0);
        popup.SortOrder = BannerOrder;
        popup.SetActive(false);
        lm.startGamePopup = popup;

        var win = hud.AddChild("WinPanel");
        win.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        Picture(win, "rect", Rgba.Bytes(0, 0, 0, 165), touches: true);
        win.SetActive(false);
        lm.winObject = win;
        return hud;
    }

    /// <summary>
    /// Lays buttons without a picture over the board, since the squares and tokens are drawn in
    /// board units and take no touches themselves. Path targets pass their path number to
    /// PathButtonClick; yard targets exist only for quadrant 1, the local player's.
    /// </summary>
    static void BuildTapTargets(World w, LudoManager lm, List<PasaManage>[] tokens)
    {
        var layer = w.Canvas.AddChild("Taps");
        layer.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        var px = w.Camera.UnitsToPixels(BoardLayout.Cell);
        for (var p = 1; p <= lm.numberObj.Count; p++)
        {
            // A copy for each turn of the loop: the lambdas would otherwise share p, and after the
            // loop each target would send Count + 1.
            var no = p;
            var tap = layer.AddChild($"Path{p}");
            tap.LocalPosition = w.Camera.WorldToCanvas(lm.numberObj[p - 1].LocalPosition);
            tap.Size = new Vec2(px, px);
            tap.AddComponent<Button>().AddListener(() => lm.PathButtonClick(no));
        }
        foreach (var t in tokens[0])
        {
            var token = t;
            var tap = layer.AddChild($"YardToken{t.playerSubNo}");
            // Read before any token moves, so the target marks the token's yard spot and stays
            // there when the token leaves.
            tap.LocalPosition = w.Camera.WorldToCanvas(t.Node.LocalPosition);
            tap.Size = new Vec2(px * 1.2f, px * 1.2f);
            tap.AddComponent<Button>().AddListener(() => token.PasaButtonClick());
        }
    }
}
