using System.Globalization;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The player's progress and settings: one shared record, each field mirrored under a fixed key of the
/// world's saved store. It is filled from the store once at start; every change goes through a setter
/// that writes the field and its key together, so the store is always current. Booleans are stored as
/// 1 and 0, and only 1 reads back as true.
/// </summary>
public sealed class UserData
{
    public const string Key_Level = "Level";
    public const string Key_Cash = "Cash";
    public const string Key_FxIsOn = "SoundIsOn";
    public const string Key_MusicIsOn = "MusicIsOn";
    public const string Key_RemoveAds = "RemoveAds";
    public const string Key_Tutorial = "Tutorial";
    public const string Key_Progress = "Progress";
    public const string Key_BurgerCount = "BurgerCount";
    public const string Key_BurgerRequire = "BurgerRequire";
    public const string Key_BurgerIndex = "BurgerIndex";
    public const string Key_Skin_Progress = "SkinProgress";
    public const string Key_Skin_Count = "SkinCount";
    public const string Key_Skin_ = "Skin_";
    public const string Key_Skin_Item_Ads_ = "AdsSkin_";
    public const string Key_PlayerName = "PlayerName";
    public const string Key_CurvedWorldY = "CurvedWorldY";
    public const string Key_CurvedWorldZ = "CurvedWorldZ";
    public const string Key_Win_Board = "WinBoard";
    public const string Key_Win_Rank = "WinRank";
    /// <summary>The picture's quality: 0 chosen by the game as it runs, 1 high, 2 low.</summary>
    public const string Key_Quality = "Quality";
    public const int QualityAuto = 0, QualityHigh = 1, QualityLow = 2;

    // The largest numbers the game writes. Counting stops there instead of wrapping to a negative, so a
    // save never holds a value it could not read back as the player's own.
    public const int MAX_LEVEL = 1_000_000;
    public const int MAX_CASH = 1_000_000_000;
    public const int MAX_COUNT = 1_000_000_000;
    public const int GOAL_FIRST = 25;

    /// <summary>Ingredient progress stops where the four ingredients dealt would run past the list (see <see cref="AddProgressItem"/>).</summary>
    public static int MaxProgress => Math.Max(0, 2 * (Burger.normal.Count - 4));

    /// <summary>Levels won, which is also the 0-based level to play next.</summary>
    public int PlayingLevel;
    public int Cash;
    public bool musicIsOn = true;
    public bool fxIsOn = true;
    public bool removeAds;
    public bool tutorialed;
    /// <summary>Ingredient unlock progress: two wins per new ingredient.</summary>
    public int progressItem;
    public int burgerCount;
    public int burgerRequire;
    /// <summary>Burger goals completed; drives the theme cycle.</summary>
    public int burgerIndex;
    public int skinProgress;
    public int shop_SkinCount;
    public string playerName = "";
    public float curY;
    public float curZ;
    public int winBoard;
    public int winRank;
    public int quality;

    private static PrefsStore Store => World.Current.Prefs;

    /// <summary>Reads every field from the store; a missing key gives its default.</summary>
    public void OnInitData()
    {
        var s = Store;
        CheckSections(s);
        PlayingLevel = s.GetInt(Key_Level, 0);
        Cash = s.GetInt(Key_Cash, 0);
        musicIsOn = s.GetInt(Key_MusicIsOn, 1) == 1;
        fxIsOn = s.GetInt(Key_FxIsOn, 1) == 1;
        removeAds = s.GetInt(Key_RemoveAds, 0) == 1;
        tutorialed = s.GetInt(Key_Tutorial, 0) == 1;
        progressItem = s.GetInt(Key_Progress, 0);
        burgerCount = s.GetInt(Key_BurgerCount, 0);
        burgerRequire = s.GetInt(Key_BurgerRequire, 25);
        burgerIndex = s.GetInt(Key_BurgerIndex, 0);
        skinProgress = s.GetInt(Key_Skin_Progress, 0);
        shop_SkinCount = s.GetInt(Key_Skin_Count, 1);
        playerName = s.GetString(Key_PlayerName, "YOU");
        curY = s.GetFloat(Key_CurvedWorldY, 0.3f);
        curZ = s.GetFloat(Key_CurvedWorldZ, 0f);
        winBoard = s.GetInt(Key_Win_Board, 0);
        winRank = s.GetInt(Key_Win_Rank, 600);
        quality = s.GetInt(Key_Quality, QualityAuto);
        if (quality is < QualityAuto or > QualityLow) quality = QualityAuto;
        CheckRanges(s);
    }

    /// <summary>Cash after a payment or a purchase, stopping at 0 and at <see cref="MAX_CASH"/>.</summary>
    public void AddCash(int amount) => SetIntData(Key_Cash, ref Cash, (int)Math.Clamp((long)Cash + amount, 0, MAX_CASH));

    /// <summary>One more level won, stopping at <see cref="MAX_LEVEL"/>.</summary>
    public void AddLevel() => SetIntData(Key_Level, ref PlayingLevel, Math.Min(PlayingLevel, MAX_LEVEL - 1) + 1);

    /// <summary>A counter plus <paramref name="amount"/>, kept within 0..<see cref="MAX_COUNT"/>.</summary>
    public void AddCount(string key, ref int field, int amount) => SetIntData(key, ref field, (int)Math.Clamp((long)field + amount, 0, MAX_COUNT));

    /// <summary>
    /// Every number read is one the game could have written; one that is not (a hand edit, a foreign
    /// tool, a value near the integer limit that the next win would wrap) is named, the file as it was
    /// is copied aside once, and the nearest value the game can write takes its place and is saved.
    /// </summary>
    private void CheckRanges(PrefsStore s)
    {
        string? aside = null;
        var copied = false;
        void Fix(string key, ref int field, int min, int max, int step = 1)
        {
            if (!s.HasKey(key)) return;
            var value = field;
            var fixedValue = min + (Math.Clamp(value, min, max) - min) / step * step;
            if (fixedValue == value) return;
            if (!copied) { aside = s.KeepCopyAside(); copied = true; }
            World.Current.Log.Info(string.Format(CultureInfo.InvariantCulture,
                "UserData Error {0}: \"{1}\" is {2}, which the game never writes ({3}..{4}{5}); using {6}{7}", s.FilePath, key, value, min, max,
                step > 1 ? $" in steps of {step}" : "", fixedValue,
                aside != null ? $" (the file as it was is kept at {aside})" : " (no copy of the file could be kept)"));
            SetIntData(key, ref field, fixedValue);
        }
        Fix(Key_Level, ref PlayingLevel, 0, MAX_LEVEL);
        Fix(Key_Cash, ref Cash, 0, MAX_CASH);
        Fix(Key_Progress, ref progressItem, 0, MaxProgress);
        Fix(Key_BurgerCount, ref burgerCount, 0, MAX_COUNT);
        Fix(Key_BurgerRequire, ref burgerRequire, GOAL_FIRST, UIProgressLevel.GOAL_MAX, step: UIProgressLevel.GOAL_STEP);
        Fix(Key_BurgerIndex, ref burgerIndex, 0, MAX_COUNT);
        Fix(Key_Skin_Progress, ref skinProgress, 0, MAX_COUNT);
        Fix(Key_Skin_Count, ref shop_SkinCount, 0, MAX_COUNT);
        Fix(Key_Win_Board, ref winBoard, 0, MAX_COUNT);
        Fix(Key_Win_Rank, ref winRank, 0, MAX_COUNT);
    }

    /// <summary>Erases the whole store (other records' keys too) and reloads, so every field is back at its default.</summary>
    public void OnResetData()
    {
        Store.DeleteAll();
        OnInitData();
    }

    public void SetIntData(string key, ref int field, int value)
    {
        field = value;
        Store.SetInt(key, value);
    }

    public void SetBoolData(string key, ref bool field, bool value)
    {
        field = value;
        Store.SetInt(key, value ? 1 : 0);
    }

    public void SetFloatData(string key, ref float field, float value)
    {
        field = value;
        Store.SetFloat(key, value);
    }

    public void SetStringData(string key, ref string field, string value)
    {
        field = value;
        Store.SetString(key, value);
    }

    /// <summary>Stores <paramref name="state"/> under <paramref name="prefix"/> followed by <paramref name="ID"/> ("Skin_" and 3 give "Skin_3").</summary>
    public void SetDataState(string prefix, int ID, int state) => Store.SetInt(StateKey(prefix, ID), state);

    public int GetDataState(string prefix, int ID, int defaultID) => Store.GetInt(StateKey(prefix, ID), defaultID);

    /// <summary>
    /// One step of ingredient progress after a won level. It stops once the four ingredients a level
    /// deals from index progressItem / 2 would run past the end of <see cref="Burger.normal"/>.
    /// </summary>
    /// <returns>Whether the progress grew.</returns>
    public bool AddProgressItem()
    {
        if (progressItem / 2 + 4 >= Burger.normal.Count) return false;
        SetIntData(Key_Progress, ref progressItem, progressItem + 1);
        return true;
    }

    // Each key of the record and the section its value belongs in; a value found elsewhere is read as missing.
    private static readonly (string Key, string Section)[] s_sections =
    {
        (Key_Level, "ints"), (Key_Cash, "ints"), (Key_MusicIsOn, "ints"), (Key_FxIsOn, "ints"), (Key_RemoveAds, "ints"),
        (Key_Tutorial, "ints"), (Key_Progress, "ints"), (Key_BurgerCount, "ints"), (Key_BurgerRequire, "ints"),
        (Key_BurgerIndex, "ints"), (Key_Skin_Progress, "ints"), (Key_Skin_Count, "ints"), (Key_PlayerName, "strings"),
        (Key_CurvedWorldY, "floats"), (Key_CurvedWorldZ, "floats"), (Key_Win_Board, "ints"), (Key_Win_Rank, "ints"),
        (Key_Quality, "ints"),
    };

    /// <summary>
    /// A hand-edited or foreign save can hold one of the record's keys as the wrong kind of value: the
    /// default stands in for it, and a copy of the file is kept before the next save can replace it.
    /// </summary>
    private static void CheckSections(PrefsStore s)
    {
        string? aside = null;
        var copied = false;
        for (var i = 0; i < s_sections.Length; i++)
        {
            var (key, expected) = s_sections[i];
            var found = s.SectionOf(key);
            if (found == null || found == expected) continue;
            if (!copied) { aside = s.KeepCopyAside(); copied = true; }
            World.Current.Log.Info($"UserData Error {s.FilePath}: \"{key}\" is stored in \"{found}\", not \"{expected}\"; using its default"
                + (aside != null ? $" (the file as it was is kept at {aside})" : " (no copy of the file could be kept)"));
            // Once the copy holds it, the stray value goes, so the next start does not report and copy it again.
            if (aside != null) s.DeleteKey(key);
        }
    }

    private static string StateKey(string prefix, int id) => prefix + id.ToString(CultureInfo.InvariantCulture);
}
