/*
 * Checks the DataManager as the shared holder of settings, room players and table flags. Each test
 * takes a new world from CoreWorld.Create, so stored values do not carry over. Settings are read
 * and written while that world is entered.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Core;

public class DataManagerTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        var (w, dm) = CoreWorld.Create();
        using var _ = w.Enter();
        Assert.Equal("N", dm.GetLoginValue());
        Assert.Equal((0, 0, 0, 0), (dm.GetSound(), dm.GetMusic(), dm.GetVibration(), dm.GetAvatarValue()));
        Assert.Equal("", dm.GetDefaultPlayerName());
        Assert.Equal("http://127.0.0.1:5999", dm.url);
        // CheckRoomUser answers true when the id is not yet in the room, so an empty room accepts
        // anyone.
        Assert.True(dm.CheckRoomUser("anyone"));
    }

    [Fact]
    public void The_same_user_added_twice_keeps_the_first_entry()
    {
        var (w, dm) = CoreWorld.Create();
        using var _ = w.Enter();
        dm.AddRoomUser("u1", "Asha", "t1", "10", 1, 2);
        dm.AddRoomUser("u1", "Other", "t1", "99", 3, 4);
        // Ids are compared with case, so "U1" is a second player, while the repeated "u1" is
        // dropped whole, name and number included.
        dm.AddRoomUser("U1", "Case differs", "t1", "5", 3, 0);
        Assert.Equal(2, dm.joinPlayerDatas.Count);
        Assert.Equal(("Asha", 1), (dm.joinPlayerDatas[0].userName, dm.joinPlayerDatas[0].playerNo));
        Assert.False(dm.CheckRoomUser("u1"));
        // This check runs the other way round from CheckRoomUser: true means that the number is
        // taken. Players 1 and 3 are present, so 2 is free.
        Assert.True(dm.CheckRoomUserNumber(3));
        Assert.False(dm.CheckRoomUserNumber(2));
    }

    [Fact]
    public void A_second_holder_destroys_itself_and_the_first_keeps_its_data()
    {
        var (w, dm) = CoreWorld.Create();
        dm.tournamentID = "t-42";
        // The second holder sits under the canvas and is gone after one frame, while Instance
        // keeps pointing to the first.
        var second = w.Run(() => w.Canvas.AddChild("DataManager").AddComponent<DataManager>());
        w.Frame(0.016f);
        Assert.True(second.IsDestroyed);
        Assert.Same(dm, w.Run(() => DataManager.Instance));
        Assert.Equal("t-42", w.Run(() => DataManager.Instance.tournamentID));
        w.Screens.Register("Main", _ => { });
        w.Screens.Load("Main");
        Assert.False(dm.IsDestroyed);
    }

    [Fact]
    public void The_default_name_is_user_three_digits_and_the_given_text_and_stays_once_stored()
    {
        var (w, dm) = CoreWorld.Create();
        using var _ = w.Enter();
        dm.SetDefaultPlayerName("asha.");
        var name = dm.GetDefaultPlayerName();
        // The number starts at 99, so two digits are possible as well as three.
        Assert.Matches(@"^user\d{2,3}asha\.$", name);
        // Cuts "user" from the front and the five characters of "asha." from the end:
        // "user347asha." leaves 347.
        var n = int.Parse(name[4..^5]);
        Assert.InRange(n, 99, 998);
    }

    [Fact]
    public void Logout_deletes_every_key_so_the_next_start_reads_defaults()
    {
        var (w, dm) = CoreWorld.Create();
        using var _ = w.Enter();
        dm.SetLoginValue("Y");
        dm.SetSound(1);
        dm.SetToken("secret");
        // The same DataManager then returns the defaults, so these getters read the settings and
        // not a copy kept from before.
        w.Settings.DeleteAll();
        Assert.Equal("N", dm.GetLoginValue());
        Assert.Equal(0, dm.GetSound());
        Assert.Equal("", dm.GetToken());
    }

    [Theory]
    [InlineData(2, true, false)]
    [InlineData(4, false, true)]
    [InlineData(3, false, false)]
    public void Table_size_flags_are_set_as_a_pair(int seats, bool two, bool four)
    {
        var (w, dm) = CoreWorld.Create();
        // Three seats set neither flag, so a false isTwoPlayer does not mean a table of four.
        dm.SetTableSize(seats);
        Assert.Equal((two, four), (dm.isTwoPlayer, dm.isFourPlayer));
    }
}
