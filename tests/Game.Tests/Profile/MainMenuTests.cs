/*
 * Drives the main menu scene through its pointer and keyboard input and checks both what it shows
 * and what it stores. The nested Menu fixture seeds a preference store, loads the scene and steps
 * frames after a click or key, so a test can assert straight after an action. Objects are found by
 * name in the active scene, and the credits, flags and active car are read back from the store.
 * Some tests reload the scene on the same store to stand for a restart, and others go on into a
 * level to see which car it gets.
 */
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Storage;
using BayRush.Platform.Ui;
using Microsoft.Data.Sqlite;

namespace BayRush.Game.Tests.Profile;

/// <summary>
/// The real "MainMenu" scene on a store in memory, driven by clicks on the buttons' places and by keys,
/// as a player would: the showroom's browsing and purchases, the audio switches and the panels.
/// </summary>
public sealed class MainMenuTests
{
    /// <summary>
    /// Indexed from 0 like the showroom, while the ownership keys count from 1: Prices[1] is 4500
    /// and belongs to the car of OwnedCarNumber2.
    /// </summary>
    private static readonly int[] Prices = [0, 4500, 9000, 16000, 25000, 38000];

    [Fact]
    public void A_first_run_shows_5000_credits_and_the_owned_starter_with_no_way_back_and_nothing_to_buy()
    {
        using var m = new Menu();

        Assert.Equal("5000 €", m.Label("Credits").Text);
        Assert.Equal(0, m.Selection.carDisplay);
        Assert.Equal(["Car1"], m.ShownCars());
        Assert.False(m.Obj("PrevArrow").ActiveSelf);
        Assert.True(m.Obj("NextArrow").ActiveSelf);
        Assert.False(m.Obj("Buy").ActiveSelf);
        Assert.Equal("", m.Label("Price").Text);
        // The store began empty, so showing the starter has written its flag. The second car's key
        // is still absent because that car has not been shown yet.
        Assert.Equal(1, m.Prefs.GetInt("OwnedCarNumber1", -1));
        Assert.False(m.Prefs.HasKey("OwnedCarNumber2"));
        var car1 = m.Obj("Car1").GetComponent<CarStats>()!;
        // The sliders must match the ratings of the car on show, read from its own component
        // rather than from fixed numbers.
        Assert.Equal((car1.speed, car1.power, car1.steering), m.Sliders());

        // Music and sounds on: the toggles as the scene has them, the containers shown.
        var audio = m.Engine.FindObjectOfType<AudioController>()!;
        Assert.Equal((1, 1), (audio.musicPlaying, audio.soundPlaying));
        Assert.True(audio.musicToggle!.IsOn && audio.soundToggle!.IsOn);
        Assert.True(m.Obj("MenuMusic").ActiveSelf && m.Obj("MenuSounds").ActiveSelf);
    }

    [Fact]
    public void The_showroom_prices_rise_with_the_ratings_and_each_car_has_its_number()
    {
        using var m = new Menu();
        var cars = m.Selection.allCars;
        Assert.Equal(6, cars.Count);
        // Both start at -1 so that the strict comparison below also accepts the starter, whose
        // price is 0.
        int lastPrice = -1, lastRating = -1;
        for (int i = 0; i < cars.Count; i++)
        {
            var status = cars[i].GetComponent<CarPossessionStatus>()!;
            var stats = cars[i].GetComponent<CarStats>()!;
            // Index i holds car number i + 1: index 5 is car 6 at 38000.
            Assert.Equal((i + 1, Prices[i]), (status.carNumber, status.carValue));
            int rating = stats.speed + stats.power + stats.steering;
            Assert.True(status.carValue > lastPrice && rating > lastRating, $"car {i + 1}: {status.carValue} €, rating {rating}");
            (lastPrice, lastRating) = (status.carValue, rating);
        }
    }

    [Theory]
    [InlineData(4500, true, 0)]    // the price exactly: bought, nothing left
    [InlineData(4499, false, 4499)] // one short: the button shows but takes no click
    public void A_car_is_bought_when_the_credits_reach_its_price(int credits, bool buys, int left)
    {
        using var m = new Menu(p => p.SetInt("CreditsTotal", credits));
        m.Click("NextArrow");

        Assert.Equal("Price: 4500 €", m.Label("Price").Text);
        Assert.True(m.Obj("Buy").ActiveSelf);
        // Being shown and being clickable are separate: with 4499 credits the button is visible
        // but not interactable.
        Assert.Equal(buys, m.Button("Buy").interactable);
        // The same click is made in both cases. At 4499 it lands on a disabled button, and the
        // assertions below then show that nothing changed.
        m.Click("Buy");

        Assert.Equal(left, m.Wealth.creditsInPossession);
        Assert.Equal(left + " €", m.Label("Credits").Text);
        // The default of -1 tells a stored 0 from a missing key: browsing to a car that is not
        // owned stores a 0 flag for it.
        Assert.Equal(buys ? 1 : 0, m.Prefs.GetInt("OwnedCarNumber2", -1));
        Assert.Equal(buys ? 2 : 1, m.Wealth.carsInPossession);
        // The default of 0 accepts a missing key too, since without a purchase the starter simply
        // stays active.
        Assert.Equal(buys ? 1 : 0, m.Prefs.GetInt("ActiveCar", 0));
        Assert.Equal(!buys, m.Obj("Buy").ActiveSelf);
        if (buys)
        {
            Assert.Equal((0, 2), (m.Prefs.GetInt("CreditsTotal", -1), m.Prefs.GetInt("CarsInPossession", -1)));
            // The price stays up until the next browse.
            Assert.Equal("Price: 4500 €", m.Label("Price").Text);
        }
        else
        {
            Assert.Equal(credits, m.Prefs.GetInt("CreditsTotal", -1));
        }
    }

    [Fact]
    public void A_purchase_writes_the_flag_the_credits_the_count_and_the_active_car_in_that_order()
    {
        var log = new WriteLog();
        // The count is seeded with 4 although no ownership flags are set, so the 5 expected below
        // shows that a purchase adds one to the stored count instead of counting flags.
        using var m = new Menu(p => { p.SetInt("CreditsTotal", 6000); p.SetInt("CarsInPossession", 4); }, log);
        // Makes sure the menu really runs on the log; otherwise its list would say nothing about
        // the purchase.
        Assert.Same(log, m.Prefs);
        m.Click("NextArrow");
        // Loading and browsing write to the store as well, for example the 0 flag of the car just
        // shown, so the list is emptied to leave only the purchase.
        log.Writes.Clear();

        m.Click("Buy");

        // One transaction, so a crash cannot leave the car owned and unpaid.
        Assert.Equal(["{", "OwnedCarNumber2=1", "CreditsTotal=1500", "CarsInPossession=5", "ActiveCar=1", "}"], log.Writes);
    }

    [Theory]
    [InlineData(5000, false, 5000)]   // the stored car costs more than the credits: no way to buy it
    [InlineData(40000, true, 2000)]
    public void A_stored_active_car_that_is_not_owned_can_be_bought_only_with_the_credits_for_it(int credits, bool buys, int left)
    {
        // An old or edited store: the active car is the last one, never bought.
        using var m = new Menu(p => { p.SetInt("ActiveCar", 5); p.SetInt("CreditsTotal", credits); });
        Assert.Equal(["Car6"], m.ShownCars());
        Assert.True(m.Obj("Buy").ActiveSelf);
        Assert.Equal(buys, m.Button("Buy").interactable);

        // Fetched so that the purchase can also be called without the button, whose interactable
        // state would otherwise hide a missing price check.
        var buy = m.Engine.FindObjectOfType<BuyCar>()!;
        m.Click("Buy");
        // Called straight, as a scene binding or a key could, the purchase checks the price itself.
        buy.BuyActiveCar();

        // With 40000 credits the click buys the car and leaves 40000 - 38000 = 2000, and the
        // direct call must not charge again. With 5000 the click does nothing, so the direct call
        // alone tests the price check.
        Assert.Equal(left, m.Wealth.creditsInPossession);
        // A refused purchase leaves the seeded total in the store; a successful one stores what is
        // left.
        Assert.Equal(buys ? left : credits, m.Prefs.GetInt("CreditsTotal", -1));
        Assert.Equal(buys ? 1 : 0, m.Prefs.GetInt("OwnedCarNumber6", 0));
        Assert.Equal(buys ? 2 : 1, m.Wealth.carsInPossession);
    }

    [Fact]
    public void Two_purchases_in_one_visit_are_priced_against_what_is_left()
    {
        // 14000 - 4500 leaves 9500, enough for the next car at 9000, and then 500 remains. A check
        // against the credits at load time would also let the third car through, wrongly priced
        // against 14000 or not.
        using var m = new Menu(p => p.SetInt("CreditsTotal", 14000));
        m.Click("NextArrow");
        m.Click("Buy");
        m.Click("NextArrow");

        Assert.Equal("Price: 9000 €", m.Label("Price").Text);
        Assert.True(m.Button("Buy").interactable);
        m.Click("Buy");
        Assert.Equal(500, m.Wealth.creditsInPossession);
        Assert.Equal("500 €", m.Label("Credits").Text);
        // The values are the credits, the number of cars and the active index: car 3 sits at index
        // 2.
        Assert.Equal((500, 3, 2), (m.Prefs.GetInt("CreditsTotal", -1), m.Prefs.GetInt("CarsInPossession", -1), m.Prefs.GetInt("ActiveCar", -1)));

        m.Click("NextArrow");
        Assert.Equal("Price: 16000 €", m.Label("Price").Text);
        Assert.False(m.Button("Buy").interactable);
        // The third car costs 16000, so this click must change neither the credits nor the active
        // car.
        m.Click("Buy");
        Assert.Equal(500, m.Wealth.creditsInPossession);
        Assert.Equal(2, m.Prefs.GetInt("ActiveCar", -1));
    }

    [Fact]
    public void A_stored_active_car_at_the_last_index_hides_the_next_arrow()
    {
        // The flag is seeded along with the index, because a stored active car without its flag
        // would be offered for sale.
        using var m = new Menu(p => { p.SetInt("ActiveCar", 5); p.SetInt("OwnedCarNumber6", 1); });

        Assert.Equal(["Car6"], m.ShownCars());
        Assert.False(m.Obj("NextArrow").ActiveSelf);
        Assert.True(m.Obj("PrevArrow").ActiveSelf);
        Assert.False(m.Obj("Buy").ActiveSelf);
        var car6 = m.Obj("Car6").GetComponent<CarStats>()!;
        Assert.Equal((car6.speed, car6.power, car6.steering), m.Sliders());

        // Stepping back from the end must bring the next arrow back. Car 5 is not owned, so its
        // price appears.
        m.Click("PrevArrow");
        Assert.True(m.Obj("NextArrow").ActiveSelf);
        Assert.Equal("Price: 25000 €", m.Label("Price").Text);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(6)]    // the number of cars: one past the last index
    [InlineData(-1)]
    public void A_stored_active_car_outside_the_showroom_shows_the_starter_as_the_levels_place_it(int stored)
    {
        // Valid indexes run from 0 to 5, so 6 and 9 lie above the range and -1 below it. In these
        // cases the menu falls back to index 0.
        using var m = new Menu(p => p.SetInt("ActiveCar", stored));

        Assert.Equal(["Car1"], m.ShownCars());
        Assert.False(m.Obj("PrevArrow").ActiveSelf);
        Assert.False(m.Obj("Buy").ActiveSelf);
    }

    [Fact]
    public void Browsing_to_the_last_car_and_back_shows_one_car_at_a_time_with_its_ratings_and_the_ends_hide_their_arrow()
    {
        using var m = new Menu();
        int last = m.Selection.allCars.Count - 1;
        // The screens are collected first and compared after the walk, which gives twelve entries:
        // five forward, one at the far end, five back and one at the start.
        var seen = new List<(string[] Shown, bool Prev, bool Next, (int, int, int) Sliders)>();
        var expected = new List<(string[] Shown, bool Prev, bool Next, (int, int, int) Sliders)>();
        void Note(int car)
        {
            // The expected entry comes from the car index and that car's own ratings, the seen
            // entry from the scene, so a slider or arrow left over from the previous car shows up
            // as a difference.
            var stats = m.Selection.allCars[car].GetComponent<CarStats>()!;
            expected.Add(([m.Selection.allCars[car].Name], car > 0, car < last, (stats.speed, stats.power, stats.steering)));
            seen.Add((m.ShownCars(), m.Obj("PrevArrow").ActiveSelf, m.Obj("NextArrow").ActiveSelf, m.Sliders()));
        }

        // Starts at 1 because the menu opens on index 0, which is noted only on the way back.
        for (int car = 1; car <= last; car++)
        {
            m.Click("NextArrow");
            Note(car);
        }
        // The arrow is hidden, but its operation can still be called (a binding, a key): it does nothing.
        m.Selection.NextCar();
        // A direct call does not step the host as Click does, so the frames are run here before
        // the screen is noted.
        m.Frames(2);
        Note(last);
        for (int car = last - 1; car >= 0; car--)
        {
            m.Click("PrevArrow");
            Note(car);
        }
        m.Selection.PrevCar();
        m.Frames(2);
        Note(0);

        Assert.Equal(expected.Count, seen.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Shown, seen[i].Shown);
            Assert.Equal((expected[i].Prev, expected[i].Next, expected[i].Sliders), (seen[i].Prev, seen[i].Next, seen[i].Sliders));
        }
        Assert.Equal(0, m.Selection.carDisplay);
    }

    [Fact]
    public void Browsing_past_a_car_not_owned_keeps_the_active_car_and_the_menu_comes_back_on_the_last_owned_one()
    {
        // Only the third car is owned besides the starter, so three steps to the right pass a car
        // for sale, an owned one and another for sale.
        using var m = new Menu(p => p.SetInt("OwnedCarNumber3", 1));
        var steps = new List<(string Price, bool Buy, int Active)>();
        for (int i = 0; i < 3; i++)
        {
            m.Key(Key.ArrowRight);
            steps.Add((m.Label("Price").Text, m.Obj("Buy").ActiveSelf, m.Prefs.GetInt("ActiveCar", 0)));
        }

        // Showing an owned car makes it active, so index 2 is stored at the second step. The cars
        // for sale on either side leave the stored index as it was.
        Assert.Equal([("Price: 4500 €", true, 0), ("", false, 2), ("Price: 16000 €", true, 2)], steps);

        // The reload opens on the stored index 2, not on index 3, which was on show when the scene
        // was left.
        m.Engine.Scenes.LoadSceneNow("MainMenu");
        m.Frames(2);
        Assert.Equal(2, m.Selection.carDisplay);
        Assert.Equal(["Car3"], m.ShownCars());
        Assert.False(m.Obj("Buy").ActiveSelf);
    }

    [Fact]
    public void The_starter_cars_flag_is_written_as_1_whenever_it_is_shown()
    {
        // A store that denies the starter must be corrected by the time the menu is up.
        using var m = new Menu(p => p.SetInt("OwnedCarNumber1", 0));
        Assert.Equal(1, m.Prefs.GetInt("OwnedCarNumber1", -1));

        m.Click("NextArrow");
        // Spoiled again while the second car is on show, which proves that browsing back to the
        // starter writes the flag too, not only loading the scene.
        m.Prefs.SetInt("OwnedCarNumber1", 0);
        m.Click("PrevArrow");

        Assert.Equal(1, m.Prefs.GetInt("OwnedCarNumber1", -1));
        Assert.Equal(0, m.Prefs.GetInt("ActiveCar", -1));
        Assert.False(m.Obj("PrevArrow").ActiveSelf);
    }

    [Theory]
    [InlineData("Music", "MenuMusic", "musicPlaying")]
    [InlineData("Sounds", "MenuSounds", "soundPlaying")]
    public void A_switch_turned_off_stays_off_after_a_restart_with_its_container_hidden(string toggle, string container, string key)
    {
        using var m = new Menu();
        // Clicks go through the pointer at a place on the screen, so the panel with the switches
        // has to be open first.
        m.Click("Options");
        m.Click(toggle);
        Assert.False(m.Obj(container).ActiveSelf);
        Assert.Equal(0, m.Prefs.GetInt(key, -1));

        // Loading the scene anew builds fresh components on the same store, so the state seen
        // below comes from the stored 0.
        m.Engine.Scenes.LoadSceneNow("MainMenu");
        m.Frames(5);

        var audio = m.Engine.FindObjectOfType<AudioController>()!;
        // The theory passes the stored key, which also picks the field of the audio controller to
        // compare.
        Assert.Equal(0, key == "musicPlaying" ? audio.musicPlaying : audio.soundPlaying);
        Assert.False(m.Obj(container).ActiveSelf);
        Assert.False(m.Obj(toggle).GetComponent<Toggle>()!.IsOn);
        Assert.Equal(0, m.Prefs.GetInt(key, -1));

        // Switching it on again works from the loaded flag.
        m.Click("Options");
        // One click must take the stored 0 to 1. If the controller had started from 1 instead of
        // the loaded flag, this click would store 0 again.
        m.Click(toggle);
        Assert.True(m.Obj(container).ActiveSelf);
        Assert.Equal(1, m.Prefs.GetInt(key, -1));
    }

    [Fact]
    public void The_options_panel_replaces_the_showroom_while_the_quit_dialog_leaves_it()
    {
        using var m = new Menu();
        // This group holds the menu's own controls. The test follows its interactable flag, which
        // is off while a panel or dialog is open and on again after closing.
        var menu = m.Obj("MainMenu").GetComponent<Group>()!;

        m.Click("Options");
        Assert.Equal((true, false, false), (m.Obj("OptionsMenu").ActiveSelf, m.Obj("Showroom").ActiveSelf, menu.interactable));
        m.Click("Close");
        Assert.Equal((false, true, true), (m.Obj("OptionsMenu").ActiveSelf, m.Obj("Showroom").ActiveSelf, menu.interactable));

        m.Click("Quit");
        // Unlike the options panel, the dialog keeps the showroom visible, but the menu group is
        // still blocked.
        Assert.Equal((true, true, false), (m.Obj("QuitMenu").ActiveSelf, m.Obj("Showroom").ActiveSelf, menu.interactable));
        m.Click("Cancel");
        Assert.Equal((false, true, true), (m.Obj("QuitMenu").ActiveSelf, m.Obj("Showroom").ActiveSelf, menu.interactable));
    }

    [Fact]
    public void Escape_opens_the_quit_dialog_and_closes_it_or_the_options_and_the_dialog_holds_the_arrow_keys()
    {
        using var m = new Menu();
        m.Key(Key.Escape);
        Assert.True(m.Obj("QuitMenu").ActiveSelf);
        m.Key(Key.ArrowRight);
        // The arrow key came while the dialog was open, so the showroom must still stand on index
        // 0.
        Assert.Equal(0, m.Selection.carDisplay);
        // Enter presses the dialog's focus, which starts on Cancel: a stray Enter never quits.
        Assert.True(m.Button("Cancel").FocusShown);
        // Enter on Cancel closes the dialog and does nothing else: no scene change and no request
        // to quit.
        m.Key(Key.Enter);
        Assert.Equal("MainMenu", m.Engine.Scenes.ActiveSceneName);
        Assert.False(m.Engine.QuitRequested);
        Assert.False(m.Obj("QuitMenu").ActiveSelf);
        // The first press opens the dialog and the second closes it, so Escape alone never leaves
        // it stuck open.
        m.Key(Key.Escape);
        m.Key(Key.Escape);
        Assert.False(m.Obj("QuitMenu").ActiveSelf);

        m.Click("Options");
        // Escape closes the open options panel and must not open the quit dialog with the same
        // press.
        m.Key(Key.Escape);
        Assert.False(m.Obj("OptionsMenu").ActiveSelf);
        Assert.False(m.Obj("QuitMenu").ActiveSelf);
        Assert.True(m.Obj("Showroom").ActiveSelf);

        // Browsing works again once the panels are closed: right, right, left goes from index 0 to
        // 1, 2 and back to 1.
        m.Key(Key.ArrowRight);
        m.Key(Key.ArrowRight);
        m.Key(Key.ArrowLeft);
        Assert.Equal(1, m.Selection.carDisplay);
    }

    [Fact]
    public void Tab_reaches_every_button_of_the_menu_and_showroom_up_and_down_move_in_the_menu_and_left_right_still_browse()
    {
        // Enough credits to make the Buy button interactable, so that it can take the focus and be
        // pressed by Enter.
        using var m = new Menu(p => p.SetInt(StoredKeys.CreditsTotal, 100000));
        m.Key(Key.Tab);
        Assert.True(m.Button("Play").FocusShown);   // the first press shows the default
        m.Key(Key.ArrowDown);
        Assert.True(m.Button("Levels").FocusShown);
        m.Key(Key.ArrowDown);
        Assert.True(m.Button("Options").FocusShown);
        // Two steps up undo the two steps down, from Options through Levels to Play.
        m.Key(Key.ArrowUp);
        m.Key(Key.ArrowUp);
        Assert.True(m.Button("Play").FocusShown);

        m.Key(Key.ArrowRight);
        Assert.Equal(1, m.Selection.carDisplay);
        // Left and right belong to the showroom, so browsing must leave the focus where it was.
        Assert.True(m.Button("Play").FocusShown);

        // The limit of ten presses ends the loop if the button is never reached; the assertion
        // after it then fails instead of the test hanging.
        for (int i = 0; i < 10 && !m.Button("Buy").FocusShown; i++)
            m.Key(Key.Tab);
        Assert.True(m.Button("Buy").FocusShown);
        // Enter acts on the focused button, so this buys the second car rather than starting a
        // race.
        m.Key(Key.Enter);
        Assert.Equal(1, m.Prefs.GetInt("OwnedCarNumber2", -1));
        Assert.Equal(100000 - Prices[1], m.Wealth.creditsInPossession);
    }

    [Fact]
    public void Confirming_the_quit_dialog_ends_the_application_and_Enter_plays()
    {
        // The first menu is disposed before the second is built, so the quit request cannot carry
        // over to the check on Enter.
        using (var m = new Menu())
        {
            m.Click("Quit");
            m.Click("Confirm");
            Assert.True(m.Engine.QuitRequested);
        }

        using var play = new Menu();
        // No focus has been shown yet, and Enter still acts on the default button, which is Play.
        play.Key(Key.Enter);
        Assert.Equal("Level01", play.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_options_panel_sets_the_in_race_sound_and_quality()
    {
        using var m = new Menu();
        m.Click("Options");
        // With an empty store the low quality toggle and the sound toggle are the ones that start
        // on.
        Assert.True(m.Obj("Low").GetComponent<Toggle>()!.IsOn);
        Assert.True(m.Obj("GameSound").GetComponent<Toggle>()!.IsOn);

        m.Click("High");
        m.Click("GameSound");

        // High is stored as 2 and the sound, on before the click, as 0. Both must reach the engine
        // at once, as the next two assertions check.
        Assert.Equal((2, 0), (m.Prefs.GetInt("QualitySettings", -1), m.Prefs.GetInt("SoundStatus", -1)));
        Assert.Equal(2, m.Engine.Graphics.QualityLevel);
        Assert.True(m.Engine.Audio.Paused);
        // Picking High has to release Low, since only one quality can be chosen.
        Assert.False(m.Obj("Low").GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void The_shown_car_is_named_and_marked_and_a_car_for_sale_says_which_car_Play_races()
    {
        using var m = new Menu();
        var labels = m.Engine.FindObjectOfType<ShowroomLabels>()!;
        Assert.Equal(("Pebble", "Selected"), (labels.carNameText!.Text, labels.carStatusText!.Text));
        // A chip shows Selected for the active car and the price for a car not owned; the third
        // state, Owned, needs a second car.
        Assert.Equal(["Selected", "4500 €", "9000 €", "16000 €", "25000 €", "38000 €"], labels.chipStates.Select(l => l.Text));
        Assert.Equal(["Pebble", "Courier", "Vireo", "Gravel", "Bruiser", "Comet"], labels.chipNames.Select(l => l.Text));
        // The hint stays hidden while the car on show is also the one that would race.
        Assert.False(labels.playHintPanel!.ActiveSelf);

        m.Key(Key.ArrowRight);
        // The name follows the car on show, while the first chip checked below stays Selected
        // because browsing to a car for sale does not change the active one.
        Assert.Equal(("Courier", "Not owned"), (labels.carNameText.Text, labels.carStatusText.Text));
        Assert.True(labels.playHintPanel.ActiveSelf);
        Assert.Equal("Play races your Pebble", labels.playHintText!.Text);
        Assert.Equal("Selected", labels.chipStates[0].Text);

        // And it does: the level gets the starter, not the car on the turntable.
        m.Key(Key.Enter);
        Assert.Equal("Level01", m.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, m.Engine.FindObjectOfType<RaceController>()!.activeCar);
    }

    [Fact]
    public void An_owned_car_that_is_not_the_active_one_is_marked_Owned_and_a_purchase_selects_the_car_bought()
    {
        // 14000 pays for the second car and leaves 9500. The third car would be affordable but is
        // not bought, so its chip keeps the price.
        using var m = new Menu(p => p.SetInt("CreditsTotal", 14000));
        var labels = m.Engine.FindObjectOfType<ShowroomLabels>()!;
        m.Click("NextArrow");
        m.Click("Buy");
        Assert.Equal(("Courier", "Selected"), (labels.carNameText!.Text, labels.carStatusText!.Text));
        Assert.False(labels.playHintPanel!.ActiveSelf);

        m.Click("PrevArrow");
        // Going back to the starter, which is owned, makes it active again and turns the car just
        // bought into Owned.
        Assert.Equal(["Selected", "Owned", "9000 €"], labels.chipStates.Take(3).Select(l => l.Text));

        // The first click shows the owned second car and makes it active; the next one shows the
        // third, which is for sale, so the second remains the one to race.
        m.Click("NextArrow");
        m.Click("NextArrow");
        Assert.Equal(("Vireo", "Not owned"), (labels.carNameText.Text, labels.carStatusText.Text));
        Assert.Equal("Play races your Courier", labels.playHintText!.Text);
        Assert.Equal(["Owned", "Selected", "9000 €"], labels.chipStates.Take(3).Select(l => l.Text));

        m.Click("Play");
        Assert.Equal("Level01", m.Engine.Scenes.ActiveSceneName);
        // Index 1 is the second car, the one the hint named, although the third was on show when
        // Play was clicked.
        Assert.Equal(1, m.Engine.FindObjectOfType<RaceController>()!.activeCar);
    }

    [Fact]
    public void A_restart_shows_the_cars_owned_before()
    {
        // The active index 4 is car 5, so its flag is seeded as well. The starter's flag is not,
        // and its chip must still read Owned.
        using var m = new Menu(p => { p.SetInt("OwnedCarNumber3", 1); p.SetInt("OwnedCarNumber5", 1); p.SetInt("ActiveCar", 4); });
        var labels = m.Engine.FindObjectOfType<ShowroomLabels>()!;
        Assert.Equal(("Bruiser", "Selected"), (labels.carNameText!.Text, labels.carStatusText!.Text));
        Assert.Equal(["Owned", "4500 €", "Owned", "16000 €", "Selected", "38000 €"], labels.chipStates.Select(l => l.Text));
    }

    [Fact]
    public void The_level_select_fills_its_tiles_from_the_store_and_only_an_open_tile_starts_its_level()
    {
        // A new GUID in the name keeps runs from sharing a database or a ghost file.
        string folder = Path.Combine(Path.GetTempPath(), "bayrush-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "ghosts"));
        // Only Level02 gets a ghost file, in a folder next to the database, so only its tile may
        // offer to watch. A file without segments is enough for that.
        File.WriteAllText(Path.Combine(folder, "ghosts", "Level02.input.json"), "{ \"segments\": [] }");
        try
        {
            // Declared before the menu, so it is disposed after it: the scene never outlives its
            // store.
            using var store = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"), new Log());
            store.SetFloat("BestTime.Level01", 18.08f);
            store.SetInt("Medal.Level01", 3);
            store.SetFloat("BestTime.Level02", 15.94f);
            store.SetInt("Medal.Level02", 2);
            using var m = new Menu(store: store);
            var menu = m.Obj("MainMenu").GetComponent<Group>()!;

            m.Click("Levels");
            Assert.Equal((true, false, false), (m.Obj("LevelsMenu").ActiveSelf, m.Obj("Showroom").ActiveSelf, menu.interactable));
            // The fields are name, kind, best time or what opens the level, medal, badge and watch
            // button. 18.08 seconds reads 00:18:08. Level 3 is open without a time of its own
            // because Level 2 has one, and the tiles from 4 on are closed.
            string[] expected =
            [
                "Level 1|Race|Best 00:18:08|Gold medal|badge|-",
                "Level 2|Parking|Best 00:15:94|Silver medal|badge|watch",
                "Level 3|Race|Best --:--:--|No medal yet|-|-",
                "Level 4|Parking|Win Level 3 to open||-|-",
                "Level 5|Race|Win Level 4 to open||-|-",
                "Level 6|Parking|Win Level 5 to open||-|-",
                "Level 7|Race|Win Level 6 to open||-|-",
                "Level 8|Parking|Win Level 7 to open||-|-",
            ];
            Assert.Equal(expected, Enumerable.Range(1, 8).Select(i => Tile(m, i)));

            // Level 4 is closed, so this click must leave the menu scene active.
            m.Click(Part(m, 4, "Start"));
            Assert.Equal("MainMenu", m.Engine.Scenes.ActiveSceneName);
            m.Key(Key.Escape);
            Assert.Equal((false, true, true), (m.Obj("LevelsMenu").ActiveSelf, m.Obj("Showroom").ActiveSelf, menu.interactable));

            m.Click("Levels");
            m.Click(Part(m, 3, "Start"));
            m.Frames(1);
            Assert.Equal("Level03", m.Engine.Scenes.ActiveSceneName);
        }
        finally
        {
            // Pooled connections can keep the database file open after the store is disposed, and
            // deleting the folder would then fail on Windows, so the pools are cleared first.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_gamepad_and_the_arrows_reach_every_level_tile_open_or_closed_and_Enter_starts_the_focused_one()
    {
        // A best time for Level 1, without a medal, is enough to open Level 2, which the last key
        // press starts.
        using var m = new Menu(p => p.SetFloat("BestTime.Level01", 20f));
        // The first press only shows the focus on Play; the second moves it down to Levels.
        m.Key(Key.ArrowDown);
        m.Key(Key.ArrowDown);
        Assert.True(m.Button("Levels").FocusShown);
        m.Key(Key.Joystick0);   // A
        Assert.True(m.Obj("LevelsMenu").ActiveSelf);

        // Takes an entry for a tile that shows the focus when noted, so a lost focus or two
        // focused tiles would change the list's length.
        var reached = new List<int>();
        void Note()
        {
            for (int i = 1; i <= 8; i++)
                if (Part(m, i, "Start").GetComponent<Button>()!.FocusShown)
                    reached.Add(i);
        }
        // The D-pad round the grid: along the top row, down, and back along the bottom.
        foreach (var key in new[] { Key.Joystick11, Key.Joystick11, Key.Joystick11, Key.Joystick12, Key.Joystick13, Key.Joystick13, Key.Joystick13 })
        {
            // Noted before the key, and once more after the loop, so seven keys give eight
            // entries. The tiles stand in two rows of four: 1 to 4 along the top, then down from 4
            // to 8, and back to 5.
            Note();
            m.Key(key);
        }
        Note();
        Assert.Equal([1, 2, 3, 4, 8, 7, 6, 5], reached);

        // Up from tile 5 leads to tile 1 above it, and right from there to tile 2, which is open.
        m.Key(Key.ArrowUp);
        m.Key(Key.ArrowRight);
        Assert.True(Part(m, 2, "Start").GetComponent<Button>()!.FocusShown);
        m.Key(Key.Enter);
        m.Frames(1);
        Assert.Equal("Level02", m.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The tiles have parts with the same names, so a part is looked up below its own tile; a
    /// search of the whole scene would stop at the first match.
    /// </summary>
    private static SceneObject Part(Menu m, int tile, string part) => m.Obj("Tile" + tile).Transform.Find(part)!.SceneObject;

    /// <summary>
    /// Joins what one tile shows into a single line, so that the whole grid can be compared with a
    /// list and a failure prints the tile as it stands.
    /// </summary>
    private static string Tile(Menu m, int i)
    {
        string Text(string part) => Part(m, i, "Start/" + part).GetComponent<Label>()!.Text;
        bool badge = Part(m, i, "Start/Badge").GetComponent<Image>()!.Enabled;
        return string.Join("|", Text("Name"), Text("Kind"), Text("Best"), Text("Medal"), badge ? "badge" : "-",
            Part(m, i, "Watch").ActiveSelf ? "watch" : "-");
    }

    /// <summary>The menu scene with a store that can be filled first and, optionally, watched.</summary>
    private sealed class Menu : IDisposable
    {
        private readonly Scene scene;

        /// <summary>
        /// A given store comes before the log, and a new store in memory is used when neither is
        /// passed. The seeding action runs before the menu scene loads, because the menu reads its
        /// values while starting.
        /// </summary>
        public Menu(Action<IPreferenceStore>? prefs = null, WriteLog? log = null, IPreferenceStore? store = null)
        {
            // The cast gives the two sides of the inner operator a common type, which a log and a
            // memory store do not offer by themselves.
            Prefs = store ?? log ?? (IPreferenceStore)new MemoryPreferenceStore();
            scene = new Scene(prefs: prefs, store: Prefs);
            // Drops the writes made by seeding. What the menu writes while loading is still
            // logged, so a test that watches one action clears the list again.
            log?.Writes.Clear();
            Engine.Scenes.LoadSceneNow("MainMenu");
            Frames(2);
        }

        public IPreferenceStore Prefs { get; }
        public Engine Engine => scene.Engine;
        /// <summary>
        /// Looked up anew at each use, because reloading the scene replaces the component and a
        /// kept reference would point to the old one.
        /// </summary>
        public CarSelection Selection => Engine.FindObjectOfType<CarSelection>()!;
        public PlayerWealth Wealth => Engine.FindObjectOfType<PlayerWealth>()!;

        /// <summary>The first object of the name, shown or hidden, depth-first in scene order.</summary>
        public SceneObject Obj(string name)
        {
            // Goes through hidden objects too, so tests can ask whether an arrow or a panel is
            // hidden instead of failing to find it.
            foreach (var root in Engine.Scenes.ActiveScene.RootObjects)
                if (Find(root, name) is { } found)
                    return found;
            // A misspelt or removed name fails here with the name in the message, not later as a
            // null reference.
            throw new ArgumentException($"no object '{name}'");
        }

        /// <summary>
        /// The object itself is checked before its children, and the first match wins, so a parent
        /// hides a descendant of the same name.
        /// </summary>
        private static SceneObject? Find(SceneObject obj, string name)
        {
            if (obj.Name == name)
                return obj;
            for (int i = 0; i < obj.Transform.ChildCount; i++)
                if (Find(obj.Transform.GetChild(i).SceneObject, name) is { } found)
                    return found;
            return null;
        }
        public Label Label(string name) => Obj(name).GetComponent<Label>()!;
        public Button Button(string name) => Obj(name).GetComponent<Button>()!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                scene.Host.Step();
        }

        /// <summary>A click in the middle of the element's rect, through the pointer like a player's.</summary>
        public void Click(string name) => Click(Obj(name));

        /// <summary>
        /// Also used for tile parts, which cannot be found by a unique name. The object needs a
        /// UiElement, since the place to click is computed from its rect.
        /// </summary>
        public void Click(SceneObject obj)
        {
            var rect = obj.GetComponent<UiElement>()!.ComputeRect();
            // Goes by position, not by calling the button, so a disabled button is really refused
            // by the UI. Two frames follow so that the result is in place when the test looks.
            scene.Input.Click(rect.Center.X, rect.Center.Y);
            Frames(2);
        }

        public void Key(Key key)
        {
            scene.Input.Press(key);
            Frames(2);
        }

        /// <summary>
        /// Returns the visible cars as a list, so that two cars shown at once, or none, fail the
        /// comparison.
        /// </summary>
        public string[] ShownCars() => Selection.allCars.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

        /// <summary>
        /// Slider values are cast to whole numbers to compare with the integer ratings; a fraction
        /// would be cut off.
        /// </summary>
        public (int, int, int) Sliders() =>
            ((int)Selection.speedSlider!.Value, (int)Selection.powerSlider!.Value, (int)Selection.steerSlider!.Value);

        public void Dispose() => scene.Dispose();
    }
}
