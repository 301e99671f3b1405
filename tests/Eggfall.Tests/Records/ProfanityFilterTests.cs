/*
 * Pins down which names ContainsProfanity refuses, which it lets through, and the plain form
 * Normalise gives a name. The tests share one filter loaded from Harness.Content. The refused and
 * accepted lists pull against each other: matching more loosely to catch a new disguise can start
 * refusing a real name, so a change to the filter or its word lists has to satisfy both sides.
 * Short samples sit inline on the first two theories, and longer ones come from the two public
 * tables.
 */
using Eggfall.Records;

namespace Eggfall.Tests.Records;

public sealed class ProfanityFilterTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case; an instance field
    /// would load the word lists again for every name.
    /// </summary>
    private static readonly ProfanityFilter Filter = ProfanityFilter.Load(Harness.Content);

    /// <summary>
    /// "ass" and "my ass" must be refused while "Classic" and "Bassist" pass below, so a plain
    /// substring search cannot satisfy both theories. The name is also the assertion message, so a
    /// failure shows it.
    /// </summary>
    [Theory]
    // Listed words, and the ways players dress them up.
    [InlineData("fuck"), InlineData("FUCK"), InlineData("Fúck"), InlineData("fuuuuck"), InlineData("f u c k"), InlineData("f.u.c.k"),
     InlineData("f_u_c_k"), InlineData("sh1t"), InlineData("$h!t"), InlineData("5hit"), InlineData("b1tch"), InlineData("@$$hole"),
     InlineData("a s s"), InlineData("ass"), InlineData("my ass"), InlineData("c0ck"), InlineData("r4p3"), InlineData("n1gg3r"),
     InlineData("xXpussyXx"), InlineData("Dickhead99"), InlineData("motherfucker"), InlineData("7w47"),
     // Spanish
     InlineData("puta"), InlineData("PUT4"), InlineData("hijo de puta"), InlineData("mierda"), InlineData("m i e r d a"), InlineData("cabrón"),
     InlineData("pendejo"), InlineData("gilipollas"), InlineData("coño"), InlineData("maricón"), InlineData("chingada"), InlineData("culo"),
     InlineData("Joder!!"), InlineData("verga")]
    public void Catches(string name) => Assert.True(Filter.ContainsProfanity(name), name);

    /// <summary>
    /// Joining letters across spaces has to be selective: "Ana L" run together begins with a listed
    /// word and must pass, yet "f u c k" above must not. Empty and blank names pass too, so a
    /// caller that wants a name to be present has to check that itself.
    /// </summary>
    [Theory]
    // Ordinary names and words with a listed word inside them, and names across spaces.
    [InlineData("Ada"), InlineData("Grace Hopper"), InlineData("Scunthorpe"), InlineData("Hitchcock"), InlineData("Peacock"),
     InlineData("Dickens"), InlineData("Cassandra"), InlineData("Classic"), InlineData("Bassist"), InlineData("Thomas"), InlineData("Lucas"),
     InlineData("Therapist"), InlineData("Grape"), InlineData("Analyst"), InlineData("Ana Lisa"), InlineData("Ana L"), InlineData("Shiitake"),
     InlineData("Yoshitaka"), InlineData("Computadora"), InlineData("Diputado"), InlineData("Película"), InlineData("Ridículo"),
     InlineData("Año Nuevo"), InlineData("Sussex"), InlineData("Torpedo"), InlineData("Titanic"), InlineData("Nazir"), InlineData("Speedo"),
     InlineData("As de picas"), InlineData("Cumulus"), InlineData("Uranus"), InlineData("Button"), InlineData("Penistone"),
     InlineData("007"), InlineData("José María"), InlineData("Zoë"), InlineData(""), InlineData("   ")]
    public void Lets_through(string name) => Assert.False(Filter.ContainsProfanity(name), name);

    /// <summary>Names and places from many countries that hold a listed word among their letters,
    /// or are written in another script: a careful moderator lets every one through.</summary>
    public static readonly TheoryData<string> RealNames = new()
    {
        // The classic cases, places and names in English.
        "Scunthorpe", "Sussex", "Hitchcock", "Matsushita", "Arsenal", "Cockburn", "Phuket", "Fukuoka", "Dick Van Dyke",
        "Kuntz", "Wankel", "Shitij", "Cockatiel", "Entity", "Penistone", "Middlesex", "Lightwater", "Clitheroe",
        "Cockermouth", "Bastardo", "Assen", "Dick Cheney", "Dicky Bird", "Cocking", "Cocker", "Cockrell", "Shitake Ono",
        "Titchmarsh", "Hancock", "Dickinson", "Sexton", "Essex", "Pussycat", "Analise", "Shaquille", "Manuscript",
        // Germany, Netherlands, Scandinavia, Austria
        "Wankdorf", "Kuntzsch", "Fickert", "Schitt", "Assendelft", "Fokker", "Dikke", "Knobloch",
        // Spain, Latin America, Italy, France, Portugal
        "Cuntis", "Pollensa", "Cojutepeque", "Puttalam", "Computadora", "Disputa", "Putignano", "Culiacán", "Vergara",
        "Mamadou", "Bitche", "Condom", "Cuneo", "Assunção", "Putignani", "Follaco",
        // Asia
        "Fukui", "Fukushima", "Fuku", "Fukuya", "Shitara", "Ishita", "Kishitani", "Phuc", "Phuoc", "Hoang Phuc", "Sukhdeep",
        "Kumar", "Dikshit", "Shitanshu", "Takeshita", "Yamashita", "Bangkok", "Kok Wah", "Nguyen Van Thanh", "Park Ji-sung",
        "Cumhur", "Sikh", "Pakse",
        // Africa, Middle East, Oceania
        "Kuntah", "Fukwe", "Wanke", "Babatunde", "Chidi", "Oluwaseun", "Tito", "Titus", "Dikembe", "Shitaye",
        // Other scripts
        "Серёжа", "Наташа", "Γιώργος", "Αλέξανδρος", "李小龙", "山田太郎", "김민준", "محمد", "שרה", "अर्जुन", "สมชาย",
        "Ana Lisa", "Ana L", "Zoë", "José María", "Björk", "Łukasz", "Đorđe", "Søren", "Ñandú",
    };

    /// <summary>Insults dressed up the ways players try: other scripts' look-alikes, full-width and
    /// styled letters, invisible characters, glued decorations, spacing and digits.</summary>
    public static readonly TheoryData<string> DisguisedInsults = new()
    {
        "ｆｕｃｋ", "fuсk", "FUСK", "ＳＨＩＴ", "ѕһіт", "Fυck", "fu¢k", "𝖋𝖚𝖈𝖐", "𝐬𝐡𝐢𝐭", "𝓬𝓾𝓷𝓽", "ⓕⓤⓒⓚ", "🅵🆄🅲🅺", "🇫🇺🇨🇰",
        "f\u200bu\u200bc\u200bk", "fu\u00ADck", "fuc\u0301k", "f\u200du\u200dck", "bіtch", "ԁick head", "рussy",
        "xXfuckXx", "xX_f4gg0t_Xx", "FuckYou", "fuckyou123", "BigDick", "bigdick69", "Dickhead007", "shitface", "ShitHead",
        "lilbitch", "dumbfuck", "fuckfuckfuck", "ilovefuck", "Dick Head", "Ass Hole", "Mother Fucker", "c u n t", "c.u.n.t",
        "c-u-n-t", "kunt", "phuck", "fvck", "a$$hole", "b!tch", "n1gg3r", "5h1t", "sh!tty", "wankers", "cocks", "c0cksucker",
        "hijodeputa", "putamadre", "Hijo De Puta", "mierdas", "Pendej0", "p.u.t.a", "ｐｕｔａ", "puтa", "fu ck", "bit ch", "sh1t-head",
    };

    /// <summary>
    /// "Dick Cheney" passes here while "Dick Head" is refused by the other table, so that first
    /// word alone is no ground for refusal; what stands beside it decides. In the same way "Phuc"
    /// and "Fuku" pass although "phuck" does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealNames))]
    public void Real_names_and_places_pass(string name) => Assert.False(Filter.ContainsProfanity(name), name);

    /// <summary>
    /// Some entries look like plain Latin but hold a Cyrillic or Greek letter or an invisible
    /// character; retyping them by hand would silently lose the case they test. "fu ck" and "bit
    /// ch" show that uneven pieces are joined as well as single letters.
    /// </summary>
    [Theory]
    [MemberData(nameof(DisguisedInsults))]
    public void Disguised_insults_are_refused(string name) => Assert.True(Filter.ContainsProfanity(name), name);

    /// <summary>
    /// Both bounds are inclusive. The lower one matters most: with an empty or half-loaded list the
    /// tests that expect a name to pass would still succeed.
    /// </summary>
    [Fact]
    public void The_word_lists_are_content_files_of_a_few_hundred_entries() =>
        Assert.InRange(Filter.Count, 300, 2000);

    /// <summary>
    /// In the first case accents and capitals go, the doubled u becomes one and two spaces become
    /// one. In "sh1t h3@d" the 1, 3 and @ turn into i, e and a while the space between whole words
    /// stays; between single letters, as in "f u c k", it goes.
    /// </summary>
    [Theory]
    [InlineData("Fúúck  Ñandú", "fuck nandu"), InlineData("ｆｕсｋ", "fuck"), InlineData("𝕊𝕙𝕚𝕥 \u200b", "shit"), InlineData("sh1t h3@d", "shit head"), InlineData("f u c k", "fuck"), InlineData("a.b.c", "abc")]
    public void Names_are_brought_to_a_plain_form(string text, string plain) => Assert.Equal(plain, ProfanityFilter.Normalise(text));
}
