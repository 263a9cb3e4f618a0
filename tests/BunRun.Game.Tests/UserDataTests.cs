/*
 * Checks how the player's record loads from the preference store, writes to it and resets it.
 * UserData takes no store as an argument, so a ScratchWorld must exist before any call that loads
 * or saves; its Prefs are then the store the record uses. Tests fill the store and load the
 * record, or call the record's setters and read the store back. Key names are mostly written out
 * as text, so a changed key constant fails here instead of silently losing players' saves.
 */
namespace BunRun.Game.Tests;

public class UserDataTests
{
    /// <summary>
    /// These are the values of a record that was never loaded, and they need no world. They differ
    /// from the loaded defaults: burgerRequire is 0 here and 25 after OnInitData, and winRank is 0
    /// here and 600 there.
    /// </summary>
    [Fact]
    public void FreshRecordHasOnlyTheSwitchesOn()
    {
        var data = new UserData();
        Assert.True(data.musicIsOn);
        Assert.True(data.fxIsOn);
        Assert.Equal((0, 0, 0, 0, 0, 0), (data.PlayingLevel, data.Cash, data.progressItem, data.burgerCount, data.burgerRequire, data.burgerIndex));
        Assert.Equal((0, 0, 0, 0), (data.skinProgress, data.shop_SkinCount, data.winBoard, data.winRank));
        Assert.Equal((0f, 0f), (data.curY, data.curZ));
        Assert.False(data.removeAds || data.tutorialed);
        Assert.Equal("", data.playerName);
    }

    /// <summary>
    /// The values OnInitData gives when the store has no keys, shared by the first-start and reset
    /// tests.
    /// </summary>
    private static void AssertDefaults(UserData d)
    {
        Assert.Equal(0, d.PlayingLevel);
        Assert.Equal(0, d.Cash);
        Assert.True(d.musicIsOn);
        Assert.True(d.fxIsOn);
        Assert.False(d.removeAds);
        Assert.False(d.tutorialed);
        Assert.Equal(0, d.progressItem);
        Assert.Equal(0, d.burgerCount);
        Assert.Equal(25, d.burgerRequire);
        Assert.Equal(0, d.burgerIndex);
        Assert.Equal(0, d.skinProgress);
        Assert.Equal(1, d.shop_SkinCount);
        Assert.Equal("YOU", d.playerName);
        Assert.Equal(0.3f, d.curY);
        Assert.Equal(0f, d.curZ);
        Assert.Equal(0, d.winBoard);
        Assert.Equal(600, d.winRank);
    }

    [Fact]
    public void FirstStartLoadsTheDefaults()
    {
        using var t = new ScratchWorld();
        // The fields start out wrong on purpose: loading must overwrite them with the defaults,
        // not keep what the object held.
        var data = new UserData { Cash = 99, musicIsOn = false, playerName = "X" };
        data.OnInitData();
        AssertDefaults(data);
    }

    [Fact]
    public void EveryFieldLoadsFromItsOwnKey()
    {
        using var t = new ScratchWorld();
        var s = t.World.Prefs;
        // The numbers all differ, so two swapped keys would show, and the switches are the
        // opposite of their defaults. BurgerRequire needs a value the loader accepts; 27, for one,
        // is replaced by 25.
        s.SetInt("Level", 11); s.SetInt("Cash", 12); s.SetInt("MusicIsOn", 0); s.SetInt("SoundIsOn", 0);
        s.SetInt("RemoveAds", 1); s.SetInt("Tutorial", 1); s.SetInt("Progress", 13); s.SetInt("BurgerCount", 14);
        s.SetInt("BurgerRequire", 35); s.SetInt("BurgerIndex", 16); s.SetInt("SkinProgress", 17); s.SetInt("SkinCount", 18);
        s.SetString("PlayerName", "Ann"); s.SetFloat("CurvedWorldY", 1.5f); s.SetFloat("CurvedWorldZ", -2.5f);
        s.SetInt("WinBoard", 19); s.SetInt("WinRank", 20);

        var d = new UserData();
        d.OnInitData();

        Assert.Equal((11, 12, 13, 14, 35, 16), (d.PlayingLevel, d.Cash, d.progressItem, d.burgerCount, d.burgerRequire, d.burgerIndex));
        Assert.Equal((17, 18, 19, 20), (d.skinProgress, d.shop_SkinCount, d.winBoard, d.winRank));
        Assert.Equal((false, false, true, true), (d.musicIsOn, d.fxIsOn, d.removeAds, d.tutorialed));
        Assert.Equal("Ann", d.playerName);
        Assert.Equal((1.5f, -2.5f), (d.curY, d.curZ));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAStoredOneReadsAsTrue(int stored, bool expected)
    {
        using var t = new ScratchWorld();
        // Music is on by default and the tutorial flag is off, so the pair shows that the stored
        // number decides and not the default.
        t.World.Prefs.SetInt(UserData.Key_MusicIsOn, stored);
        t.World.Prefs.SetInt(UserData.Key_Tutorial, stored);
        var d = new UserData();
        d.OnInitData();
        Assert.Equal(expected, d.musicIsOn);
        Assert.Equal(expected, d.tutorialed);
    }

    [Fact]
    public void SettersWriteFieldAndKeyAndSurviveARestart()
    {
        string dir;
        using (var t = new ScratchWorld())
        {
            dir = t.Dir;
            var d = new UserData();
            d.OnInitData();
            // A setter gets the key and the field separately and changes both. Nothing ties the
            // two together, so the caller must pass a matching pair.
            d.SetIntData(UserData.Key_Cash, ref d.Cash, d.Cash + 50);
            d.SetBoolData(UserData.Key_MusicIsOn, ref d.musicIsOn, false);
            d.SetBoolData(UserData.Key_FxIsOn, ref d.fxIsOn, false);
            d.SetFloatData(UserData.Key_CurvedWorldZ, ref d.curZ, 0.75f);
            d.SetStringData(UserData.Key_PlayerName, ref d.playerName, "Bo");

            Assert.Equal((50, false, false, 0.75f, "Bo"), (d.Cash, d.musicIsOn, d.fxIsOn, d.curZ, d.playerName));
            var s = t.World.Prefs;
            Assert.Equal(50, s.GetInt("Cash"));
            // The fallback of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, s.GetInt("MusicIsOn", -1));
            Assert.Equal(0, s.GetInt("SoundIsOn", -1));
            Assert.Equal(0.75f, s.GetFloat("CurvedWorldZ"));
            Assert.Equal("Bo", s.GetString("PlayerName"));
            t.Step(); // the store writes itself at the end of the frame
            t.World.Shutdown();

            // The second world reads the same directory while the first is still inside its using
            // block, which is why the first is shut down by hand beforehand.
            using var next = new ScratchWorld(dataDirectory: dir);
            var loaded = new UserData();
            loaded.OnInitData();
            Assert.Equal((50, false, false, 0.75f, "Bo"), (loaded.Cash, loaded.musicIsOn, loaded.fxIsOn, loaded.curZ, loaded.playerName));
        }
    }

    [Fact]
    public void ResetErasesTheWholeStoreAndRestoresDefaults()
    {
        using var t = new ScratchWorld();
        var d = new UserData();
        d.OnInitData();
        d.SetIntData(UserData.Key_Level, ref d.PlayingLevel, 7);
        d.SetBoolData(UserData.Key_MusicIsOn, ref d.musicIsOn, false);
        t.World.Prefs.SetInt("LevelItem_3", 2); // another record's key goes too

        d.OnResetData();

        AssertDefaults(d);
        // The defaults come back in memory only. Even the keys of fields with a nonzero default,
        // such as BurgerRequire, are absent from the store after a reset.
        foreach (var key in new[] { "Level", "MusicIsOn", "LevelItem_3", "BurgerRequire", "PlayerName", "CurvedWorldY" })
            Assert.False(t.World.Prefs.HasKey(key), key);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(28, 29, true)]
    [InlineData(29, 30, true)]   // 29 / 2 + 4 = 18 < 19
    [InlineData(30, 30, false)]  // 30 / 2 + 4 = 19: the last four ingredients are already dealt
    [InlineData(35, 35, false)]
    public void ProgressItemStopsAtThirty(int start, int expected, bool grew)
    {
        using var t = new ScratchWorld();
        // The field is set directly, without the setter, so the key exists afterwards only if
        // AddProgressItem wrote it. A refused step writes nothing, and a value already past the
        // end, such as 35, is left as it is.
        var d = new UserData { progressItem = start };
        Assert.Equal(grew, d.AddProgressItem());
        Assert.Equal(expected, d.progressItem);
        Assert.Equal(grew, t.World.Prefs.HasKey(UserData.Key_Progress));
        if (grew) Assert.Equal(expected, t.World.Prefs.GetInt(UserData.Key_Progress));
    }

    [Theory]
    [InlineData("AdsSkin_", 12, 1, "AdsSkin_12")]
    [InlineData("Skin_", 3, 4, "Skin_3")]
    [InlineData("Skin_", -3, 5, "Skin_-3")]
    public void DataStateKeysArePrefixAndDecimalNumber(string prefix, int id, int state, string key)
    {
        using var t = new ScratchWorld();
        var d = new UserData();
        // With no key stored, the caller's fallback comes back unchanged; -8 cannot be mistaken
        // for a state used here.
        Assert.Equal(-8, d.GetDataState(prefix, id, -8));
        d.SetDataState(prefix, id, state);
        Assert.Equal(state, t.World.Prefs.GetInt(key, -1));
        Assert.Equal(state, d.GetDataState(prefix, id, -8));
    }
}
