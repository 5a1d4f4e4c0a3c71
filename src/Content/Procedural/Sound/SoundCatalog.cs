/*
 * Binds a fixed string key for each sound to the recipe that renders it. The name constants are
 * the vocabulary for scenes and templates; the catalogue's list pairs them with a description, a
 * loop flag and a delegate that produces samples. A recipe is handed over as a closure rather than
 * as finished audio, and when it is invoked it calls an engine, street, jingle, ambience or music
 * generator with the sound's own name. Adding a sound therefore takes both a constant and an entry
 * in the list.
 */
namespace Empina.Content.Procedural.Sound;

/// <summary>The names of the game's sounds, for scenes and templates.</summary>
public static class SoundNames
{
    /// <summary>
    /// The four engine names share one renderer, EngineSounds.Render, and differ by the second
    /// argument the catalogue passes with them. Being constants, these values are copied into
    /// calling assemblies at compile time, so a changed value reaches a caller only when that
    /// caller is rebuilt.
    /// </summary>
    public const string EngineSingle = "engine_single";
    public const string EngineSport = "engine_sport";
    public const string EngineTwoStroke = "engine_twostroke";
    public const string EngineScooter = "engine_scooter";
    /// <summary>
    /// From here to the car crash the recipes live in StreetSounds. Those that need randomness seed
    /// it from this text, so the string is an input to the sound as well as its key: a new value
    /// gives the recipe a different seed even when its code is untouched.
    /// </summary>
    public const string GearShift = "gear_shift";
    public const string TyreSkid = "tyre_skid";
    public const string PlateScrape = "plate_scrape";
    public const string KickWhoosh = "kick_whoosh";
    public const string RevBomb = "rev_bomb";
    public const string SirenWail = "siren_wail";
    public const string SirenYelp = "siren_yelp";
    public const string DogBark = "dog_bark";
    public const string DogCry = "dog_cry";
    /// <summary>
    /// The three shouts call the same recipe with line numbers 1 to 3, and since each has its own
    /// name, each is also seeded separately.
    /// </summary>
    public const string ThugShout1 = "thug_shout_1";
    public const string ThugShout2 = "thug_shout_2";
    public const string ThugShout3 = "thug_shout_3";
    public const string CarHonk = "car_honk";
    public const string CarCrash = "car_crash";
    public const string Pickup = "pickup";
    public const string DeliveryComplete = "delivery_complete";
    public const string SetComplete = "set_complete";
    public const string UiClick = "ui_click";
    public const string UiBack = "ui_back";
    public const string UiError = "ui_error";
    public const string UiPurchase = "ui_purchase";
    public const string AmbienceDowntown = "ambience_downtown";
    public const string AmbiencePort = "ambience_port";
    public const string AmbiencePark = "ambience_park";
    public const string AmbienceIndustrial = "ambience_industrial";
    public const string AmbienceHill = "ambience_hill";
    public const string AmbienceResidential = "ambience_residential";
    public const string MusicNormal = "music_normal";
    /// <summary>
    /// The countdown tracks pass 1, 2 and 3 to the Music.Delivery recipe that renders the normal
    /// track with 0. By their descriptions the tempo climbs from 128 to 138, 150 and 164 BPM as the
    /// number of seconds in the name falls.
    /// </summary>
    public const string MusicLast30 = "music_last30";
    public const string MusicLast20 = "music_last20";
    public const string MusicLast10 = "music_last10";
    public const string MusicEnd = "music_end";
    public const string MusicMenu = "music_menu";
    public const string MusicChristmas = "music_christmas";
}

/// <summary>Every recipe of the game's sound bank.</summary>
public static class SoundCatalog
{
    /// <summary>Raise when a recipe changes, so caches made by older code are replaced.</summary>
    public const int RecipeVersion = 1;

    /// <summary>
    /// Captures the name in a closure, turning a recipe that takes a string into the parameterless
    /// delegate a definition holds. One argument serves as both key and recipe input, so the two
    /// cannot drift apart: the gear shift entry ends up calling
    /// StreetSounds.GearShift("gear_shift"). The outer array of the result holds channels, the
    /// inner ones frames.
    /// </summary>
    private static SoundDefinition D(string name, string description, bool loop, Func<string, float[][]> render) =>
        new(name, description, loop, () => render(name));

    /// <summary>
    /// The loop flag has to agree with how the recipe finishes its buffer. Skid, marked true,
    /// cross-fades its end into its start, whereas GearShift, marked false, fades both ends to
    /// silence and would leave a dip at each repeat. Recipes that take only a name are passed as
    /// method groups; those needing another argument are wrapped in a lambda that supplies it.
    /// </summary>
    public static readonly IReadOnlyList<SoundDefinition> All = new[]
    {
        D(SoundNames.EngineSingle, "Thumpy 160 cc single-cylinder four-stroke; mid revs at pitch 1", true, n => EngineSounds.Render(n, EngineSounds.Single)),
        D(SoundNames.EngineSport, "Screaming sport four-cylinder with uneven-firing rumble and intake howl", true, n => EngineSounds.Render(n, EngineSounds.Sport)),
        D(SoundNames.EngineTwoStroke, "Raspy dirt-bike two-stroke with a ringing expansion chamber", true, n => EngineSounds.Render(n, EngineSounds.TwoStroke)),
        D(SoundNames.EngineScooter, "Nasal scooter buzz with belt whine", true, n => EngineSounds.Render(n, EngineSounds.Scooter)),
        D(SoundNames.GearShift, "Gear lever click and clunk", false, StreetSounds.GearShift),
        D(SoundNames.TyreSkid, "Tyre squeal over road hiss; volume follows wheel slip", true, StreetSounds.Skid),
        D(SoundNames.PlateScrape, "Licence plate grinding on asphalt", true, StreetSounds.PlateScrape),
        D(SoundNames.KickWhoosh, "The rider's kick swinging through the air: a rising and falling whoosh", false, StreetSounds.KickWhoosh),
        D(SoundNames.RevBomb, "Rev bomb: the throttle snapped open and shut, then a string of exhaust bangs", false, StreetSounds.RevBomb),
        D(SoundNames.SirenWail, "Police siren, slow wail", true, StreetSounds.SirenWail),
        D(SoundNames.SirenYelp, "Police siren, fast yelp", true, StreetSounds.SirenYelp),
        D(SoundNames.DogBark, "Dog barking while it chases: woof woof ... woof", true, StreetSounds.DogBark),
        D(SoundNames.DogCry, "Hurt dog: yelps and a whimper", false, StreetSounds.DogCry),
        D(SoundNames.ThugShout1, "Thug shouting, gruff two-part call", false, n => StreetSounds.ThugShout(n, 1)),
        D(SoundNames.ThugShout2, "Thug shouting, \"hey, come here\"-like call", false, n => StreetSounds.ThugShout(n, 2)),
        D(SoundNames.ThugShout3, "Thug shouting, repeated threat", false, n => StreetSounds.ThugShout(n, 3)),
        D(SoundNames.CarHonk, "Car horn: a long honk and two short ones, looping", true, StreetSounds.Honk),
        D(SoundNames.CarCrash, "Car crash: thud, crumpling metal, scrape and breaking glass", false, StreetSounds.Crash),
        D(SoundNames.Pickup, "Pick-up jingle: a rising arpeggio", false, JingleSounds.Pickup),
        D(SoundNames.DeliveryComplete, "Delivery made: ta-da and a sparkling chord", false, JingleSounds.DeliveryComplete),
        D(SoundNames.SetComplete, "Letter set complete: brass fanfare with timpani roll and cymbal", false, JingleSounds.SetComplete),
        D(SoundNames.UiClick, "Interface click", false, JingleSounds.Click),
        D(SoundNames.UiBack, "Interface back: two notes stepping down", false, JingleSounds.Back),
        D(SoundNames.UiError, "Interface error: low double buzz", false, JingleSounds.Error),
        D(SoundNames.UiPurchase, "Purchase: cash register cha-ching", false, JingleSounds.Purchase),
        D(SoundNames.AmbienceDowntown, "Downtown: traffic hum, cars passing, far horns", true, Ambiences.Downtown),
        D(SoundNames.AmbiencePort, "Port: waves, gulls, a ship's horn", true, Ambiences.Port),
        D(SoundNames.AmbiencePark, "Park: birdsong and leaves in the wind", true, Ambiences.Park),
        D(SoundNames.AmbienceIndustrial, "Industrial: hum, a press clanking, steam, conveyor rattle", true, Ambiences.Industrial),
        D(SoundNames.AmbienceHill, "Hill: whistling wind in gusts", true, Ambiences.Hill),
        D(SoundNames.AmbienceResidential, "Residential: quiet street, birds, a far dog, wind chimes", true, Ambiences.Residential),
        D(SoundNames.MusicNormal, "Delivery music: upbeat Brazilian funk and pagode, 128 BPM, 16 bars", true, n => Music.Delivery(n, 0)),
        D(SoundNames.MusicLast30, "Delivery music, last 30 seconds: 138 BPM with tamborim", true, n => Music.Delivery(n, 1)),
        D(SoundNames.MusicLast20, "Delivery music, last 20 seconds: 150 BPM, a semitone up, surdo and whistle", true, n => Music.Delivery(n, 2)),
        D(SoundNames.MusicLast10, "Delivery music, last 10 seconds: 164 BPM, a tone up, ticking clock and snare roll", true, n => Music.Delivery(n, 3)),
        D(SoundNames.MusicEnd, "Time's up: brass stab and falling line, plays once", false, Music.End),
        D(SoundNames.MusicMenu, "Menu music: calm bossa nova", true, Music.Menu),
        D(SoundNames.MusicChristmas, "Christmas event music: sleigh bells and glockenspiel", true, Music.Christmas),
    };
}
