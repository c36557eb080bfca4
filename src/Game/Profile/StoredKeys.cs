namespace BayRush.Game.Profile;

/// <summary>Every key the game keeps in the preference store, with the default each read passes.</summary>
public static class StoredKeys
{
    public const string CreditsTotal = "CreditsTotal";
    public const int CreditsTotalDefault = 5000;

    public const string CarsInPossession = "CarsInPossession";
    public const int CarsInPossessionDefault = 1;

    /// <summary>Read into the profile but used by nothing.</summary>
    public const string CurrentCar = "CurrentCar";
    public const int CurrentCarDefault = 1;

    /// <summary>Index of the chosen car, in the showroom's list and in every level's car list.</summary>
    public const string ActiveCar = "ActiveCar";
    public const int ActiveCarDefault = 0;

    /// <summary>Prefix of the ownership flag; the car number follows in plain decimal.</summary>
    public const string OwnedCarNumber = "OwnedCarNumber";
    public const int OwnedCarNumberDefault = 0;

    /// <summary>One best winning time, in seconds, shared by all levels.</summary>
    public const string BestRaceTime = "BestRaceTime";
    public const float BestRaceTimeDefault = 0f;

    /// <summary>Prefix of a level's own best winning time (seconds, float): "BestTime.Level02".</summary>
    public const string BestTimePrefix = "BestTime.";
    public const float BestTimeDefault = 0f;

    /// <summary>Prefix of a level's best medal (int: 0 none, 1 bronze, 2 silver, 3 gold): "Medal.Level02".</summary>
    public const string MedalPrefix = "Medal.";
    public const int MedalDefault = 0;

    /// <summary>1 swaps the green/red state colours for blue/orange.</summary>
    public const string ColourBlindMode = "ColourBlindMode";
    public const int ColourBlindModeDefault = 0;

    /// <summary>Keyboard steering rate: 0 low, 1 normal, 2 high.</summary>
    public const string SteeringSensitivity = "SteeringSensitivity";
    public const int SteeringSensitivityDefault = 1;

    /// <summary>1 shows the ghost of the level's best run, 0 hides it (the G key switches).</summary>
    public const string ShowGhost = "ShowGhost";
    public const int ShowGhostDefault = 1;

    public const string SoundStatus = "SoundStatus";
    public const int SoundStatusDefault = 1;

    public const string QualitySettings = "QualitySettings";
    public const int QualitySettingsDefault = 0;

    public const string MusicPlaying = "musicPlaying";
    public const int MusicPlayingDefault = 1;

    public const string SoundPlaying = "soundPlaying";
    public const int SoundPlayingDefault = 1;

    // Advertising ids: written at boot, read elsewhere with the empty string as default.
    public const string AdMobID = "AdMobID";
    public const string AdMobInterstitial1 = "AdMobInterstitial1";
    public const string AdMobInterstitial2 = "AdMobInterstitial2";
    public const string FbID = "FbID";
    public const string FbIDInterstitial1 = "FbIDInterstitial1";
    public const string FbIDInterstitial2 = "FbIDInterstitial2";
    public const string FbPlacementBootDefault = "00000_00000";

    /// <summary>The ownership flag's key of car number <paramref name="carNumber"/>: "OwnedCarNumber12" for 12.</summary>
    public static string OwnedCar(int carNumber) =>
        OwnedCarNumber + carNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The key of a level's own best time: "BestTime.Level02" for "Level02".</summary>
    public static string BestTime(string levelName) => BestTimePrefix + levelName;

    /// <summary>The key of a level's best medal: "Medal.Level02" for "Level02".</summary>
    public static string Medal(string levelName) => MedalPrefix + levelName;
}
