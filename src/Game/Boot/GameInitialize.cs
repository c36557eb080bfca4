using BayRush.Game.Ads;
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Net;
using BayRush.Platform.Ui;

namespace BayRush.Game.Boot;

/// <summary>
/// Drives the boot scene: fetches the remote configuration, shows the promotion, settles and stores
/// the six advertising identifiers, then counts the loading label while the boot-time ads run. The
/// ad components call <see cref="LoadMainMenu"/> to leave.
/// </summary>
/// <remarks>
/// Beyond the plain sequence: a document we cannot use is treated like one that never came; the
/// loading label runs once however often the promotion is closed, and its AdMob request waits for the
/// identifiers, then is shown as soon as it loads; the invisible promotion button never comes back
/// over a closed promotion; the main menu is asked for once; and a boot whose ads never move on loads
/// the menu itself once the watchdog time has passed after the label finished.
/// </remarks>
public sealed class GameInitialize : Component, IBootAdHost
{
    private Label? loadingText;
    private Image? promoImage;
    private Button? closeAdButton;
    private Button? invisiblePromoButton;
    private float timer;
    public string? jsonContent;
    public string? promoURL;
    public string? adMobID;
    public string? adMobInterstitial1;
    public string? adMobInterstitial2;
    public string? fbID;
    public string? fbIDInterstitial1;
    public string? fbIDInterstitial2;
    private AdsAdMob? adMobAds;
    private AdsFacebook? adsFacebook;
    private bool adCalled;
    private bool urlError;

    [NonSceneField] private bool idsSettled;
    [NonSceneField] private bool loadingStarted;
    [NonSceneField] private bool mainMenuRequested;

    /// <summary>Seconds of the loading clock (for tests and dumps).</summary>
    public float Timer => timer;

    string? IBootAdHost.AdMobId => adMobID;
    string? IBootAdHost.AdMobInterstitialId => adMobInterstitial1;
    string? IBootAdHost.AudienceInterstitialId => fbIDInterstitial1;

    public bool UrlError => urlError;

    public bool AdCalled => adCalled;

    /// <summary>The six identifiers hold their final values for this boot.</summary>
    public bool IdentifiersSettled => idsSettled;

    protected override void Start()
    {
        adMobAds = FindObjectOfType<AdsAdMob>();
        adsFacebook = FindObjectOfType<AdsFacebook>();
        StartSequence(ParseJSON());
        SetLabel("");
    }

    private IEnumerator<Wait> ParseJSON()
    {
        var document = Engine.Web.Get(Engine.Settings.RemoteConfigUrl);
        yield return Wait.For(document);
        if (!document.Succeeded)
        {
            Log.Info($"Remote configuration not received: {document.Error}");
            urlError = true;
            SetStringIDs();
            yield break;
        }

        // Our request hands the body over whole, so there is no partial body to wait on here.
        jsonContent = document.Text;
        if (!ReadDocument(jsonContent, out var promo, out var adMob, out var audience, out var problem))
        {
            Log.Warning($"Remote configuration unusable, using stored identifiers: {problem}");
            urlError = true;
            SetStringIDs();
            yield break;
        }

        promoURL = promo.URL;
        var picture = Engine.Web.GetPicture(promo.Imagen);
        yield return Wait.For(picture);
        if (!picture.Succeeded)
        {
            Log.Info($"Error al recibir: {picture.Error}");
            ClosePromo();
        }
        else
        {
            Log.Info("Imagen obtenida");
            if (picture.Texture != null && promoImage != null && promoImage.IsAlive)
                promoImage.Texture = picture.Texture;
        }

        // The document's identifiers and their write-back below are one save: all six or none.
        using var save = Prefs.Transaction();
        adMobID = adMob.Admob_id ?? "";
        adMobInterstitial1 = adMob.Admob_inter_1 ?? "";
        adMobInterstitial2 = adMob.Admob_inter_2 ?? "";
        Prefs.SetString(StoredKeys.AdMobID, adMobID);
        Prefs.SetString(StoredKeys.AdMobInterstitial1, adMobInterstitial1);
        Prefs.SetString(StoredKeys.AdMobInterstitial2, adMobInterstitial2);

        fbID = audience.fb_id ?? "";
        fbIDInterstitial1 = audience.fb_inter_1 ?? "";
        fbIDInterstitial2 = audience.fb_inter_2 ?? "";
        Prefs.SetString(StoredKeys.FbID, fbID);
        Prefs.SetString(StoredKeys.FbIDInterstitial1, fbIDInterstitial1);
        Prefs.SetString(StoredKeys.FbIDInterstitial2, fbIDInterstitial2);

        SetStringIDs();
    }

    /// <summary>
    /// Cuts entries 3, 1 and 0 out of the document and reads their "Ads" objects, all before anything
    /// is used, so a bad document changes nothing.
    /// </summary>
    private static bool ReadDocument(string text, out RemoteInfo promo, out RemoteInfo adMob, out RemoteInfo audience, out string problem)
    {
        promo = adMob = audience = null!;
        try
        {
            var entries = JsonHelper.GetJsonObjectArray(text, "AdGroup");
            if (entries == null)
            {
                problem = "no \"AdGroup\" array of objects";
                return false;
            }
            if (entries.Length < 4)
            {
                problem = $"\"AdGroup\" has {entries.Length} entries, 4 are needed";
                return false;
            }
            promo = ReadAds(entries[3], 3);
            adMob = ReadAds(entries[1], 1);
            audience = ReadAds(entries[0], 0);
            problem = "";
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            problem = "an object or array is never closed";
            return false;
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return false;
        }
        catch (Exception e)
        {
            // Whatever else a hostile document sets off, the boot must not stop here.
            problem = $"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}";
            return false;
        }
    }

    private static RemoteInfo ReadAds(string entry, int index)
    {
        var ads = JsonHelper.GetJsonObjects(entry, "Ads")
            ?? throw new InvalidDataException($"entry {index} of \"AdGroup\" has no \"Ads\" object");
        try
        {
            return JsonRecord.FromJson<RemoteInfo>(ads[0]);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"the \"Ads\" object of entry {index} is unreadable: {e.Message}");
        }
    }

    private void SetStringIDs()
    {
        var builtIn = Engine.Settings.BuiltInAdIds;
        adMobID = Prefs.GetString(StoredKeys.AdMobID, builtIn.AdMobID);
        adMobInterstitial1 = Prefs.GetString(StoredKeys.AdMobInterstitial1, builtIn.AdMobInterstitial1);
        adMobInterstitial2 = Prefs.GetString(StoredKeys.AdMobInterstitial2, builtIn.AdMobInterstitial2);
        fbID = Prefs.GetString(StoredKeys.FbID, builtIn.FbID);
        fbIDInterstitial1 = Prefs.GetString(StoredKeys.FbIDInterstitial1, StoredKeys.FbPlacementBootDefault);
        fbIDInterstitial2 = Prefs.GetString(StoredKeys.FbIDInterstitial2, StoredKeys.FbPlacementBootDefault);

        using (Prefs.Transaction())
        {
            Prefs.SetString(StoredKeys.AdMobID, adMobID);
            Prefs.SetString(StoredKeys.AdMobInterstitial1, adMobInterstitial1);
            Prefs.SetString(StoredKeys.AdMobInterstitial2, adMobInterstitial2);
            Prefs.SetString(StoredKeys.FbID, fbID);
            Prefs.SetString(StoredKeys.FbIDInterstitial1, fbIDInterstitial1);
            Prefs.SetString(StoredKeys.FbIDInterstitial2, fbIDInterstitial2);
        }
        idsSettled = true;

        if (Alive(adMobAds))
            adMobAds!.AdMobInitialize();
        if (urlError)
            ClosePromo();
        // Not over a promotion already closed (a failed picture, or the player was quicker): a tap there would open a link nobody saw.
        else if (!loadingStarted && Alive(invisiblePromoButton))
            invisiblePromoButton!.SceneObject.SetActive(true);
    }

    /// <summary>The close button, a tap on the promotion, a failed picture or a failed document.</summary>
    public void ClosePromo()
    {
        Hide(promoImage);
        Hide(closeAdButton);
        Hide(invisiblePromoButton);
        // However often the promotion is closed, the loading label runs once per boot.
        if (loadingStarted)
            return;
        loadingStarted = true;
        StartSequence(LoadingSimulator());
    }

    /// <summary>The invisible button over the promotion picture.</summary>
    public void PromoClick()
    {
        Engine.Urls.Open(promoURL);
        ClosePromo();
    }

    private IEnumerator<Wait> LoadingSimulator()
    {
        // When the promotion was closed before the identifiers settled, the AdMob request goes out late;
        // it then gets the usual three seconds to load, and is shown as soon as it has.
        bool requestLate = false;
        float showAt = 4f;
        while (true)
        {
            timer += Time.DeltaTime;
            if (timer < 1f)
                SetLabel("Loading");
            if (timer >= 1f)
            {
                if (!adCalled && !idsSettled)
                    requestLate = true;
                if (!adCalled && idsSettled)
                {
                    if (Alive(adMobAds))
                        adMobAds!.RequestInterstitial();
                    adCalled = true;
                    if (requestLate)
                        showAt = timer + 3f;
                }
                SetLabel("Loading.");
            }
            if (timer >= 2f)
                SetLabel("Loading..");
            if (timer >= 3f)
                SetLabel("Loading...");
            bool lateAdReady = requestLate && adCalled && Alive(adMobAds) && adMobAds!.InterstitialLoaded;
            if (adCalled && (timer >= showAt || lateAdReady))
            {
                timer = 0f;
                if (Alive(adMobAds))
                    adMobAds!.FirstInterstitial();
                if (Alive(adsFacebook))
                    adsFacebook!.LoadInterstitial();
                yield return Wait.FixedStep;
                StartSequence(Watchdog());
                yield break;
            }
            yield return Wait.FixedStep;
        }
    }

    // Some outcomes leave no handler to move on (AdMob loads late while the other ad loads too, or no network answers).
    private IEnumerator<Wait> Watchdog()
    {
        yield return Wait.Seconds(Engine.Settings.BootWatchdogSeconds);
        if (mainMenuRequested)
            yield break;
        Log.Warning($"No advertisement moved the boot on within {Engine.Settings.BootWatchdogSeconds} s; going to the main menu.");
        LoadMainMenu();
    }

    /// <summary>Called by the boot-time ad components; loads "MainMenu" once.</summary>
    public void LoadMainMenu()
    {
        if (mainMenuRequested)
            return;
        mainMenuRequested = true;
        Log.Info("Carga de Menú principal en proceso...");
        Scenes.LoadScene(LevelNames.MainMenu);
    }

    private void SetLabel(string text)
    {
        if (Alive(loadingText))
            loadingText!.text = text;
    }

    private static void Hide(Component? element)
    {
        if (Alive(element))
            element!.SceneObject.SetActive(false);
    }
}
