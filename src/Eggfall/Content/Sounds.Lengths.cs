using System.Collections.Frozen;

namespace Eggfall.Content;

// How long every sound is once rendered, so a clip's length is known without rendering it (runs
// without a sound device never render). A recipe whose length changes must change its entry here
// (a test compares them); `dotnet run -c Release --project bench/Eggfall.Bench -- sound-lengths`
// prints the whole table. A sound missing here is rendered once to learn its length.
public static partial class Sounds
{
    private static readonly FrozenDictionary<string, int> RenderedLengths = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["egg_catch"] = 19845,
        ["catch_other"] = 7233,
        ["bomb_hit"] = 19979,
        ["bump"] = 8073,
        ["egg_crack"] = 8800,
        ["rotten_splat"] = 14406,
        ["bomb_explode"] = 74714,
        ["item_land"] = 19374,
        ["heart"] = 49185,
        ["speed"] = 12849,
        ["shield"] = 44100,
        ["shoot"] = 13357,
        ["air_rush"] = 88200,
        ["button_click"] = 1655,
        ["button_focus"] = 1405,
        ["roar"] = 97020,
        ["stamp"] = 26619,
        ["owl_hoot"] = 57330,
        ["owl_hit"] = 14691,
        ["roadrunner_beep"] = 15051,
        ["ice_break"] = 33747,
        ["win_jingle"] = 87526,
        ["lose_jingle"] = 87583,
        ["star"] = 40337,
        ["dialogue_next"] = 3254,
        ["countdown_tick"] = 2316,
        ["bear_idle"] = 141120,
        ["bear_roar_long"] = 147160,
        ["cactus_idle"] = 158760,
        ["roadrunner_idle"] = 105840,
        ["roadrunner_call"] = 104855,
        ["roadrunner_call_3"] = 103638,
        ["roadrunner_trill"] = 101679,
        ["rock_crash"] = 21151,
        ["thunder"] = 105137,
        ["rain_loop"] = 88200,
        ["music_series_0"] = 962184,
        ["music_series_1"] = 1282908,
        ["music_series_2"] = 882000,
        ["music_series_3"] = 1058400,
        ["music_free_0"] = 1344000,
        ["music_free_1"] = 962184,
        ["music_free_2"] = 1134000,
        ["music_free_3"] = 1209600,
        ["music_menu"] = 1176000,
        ["music_dialogue_ice"] = 1282908,
        ["music_dialogue_desert"] = 1176000,
        ["music_congratulations"] = 846720,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The length in samples <see cref="Render"/> gives for the sound, when known without rendering.</summary>
    public static int? KnownLength(string name) => RenderedLengths.TryGetValue(name, out int n) ? n : null;
}
