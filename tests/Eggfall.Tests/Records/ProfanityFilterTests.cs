using Eggfall.Records;

namespace Eggfall.Tests.Records;

public sealed class ProfanityFilterTests
{
    private static readonly ProfanityFilter Filter = ProfanityFilter.Load(Harness.Content);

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

    [Fact]
    public void The_word_lists_are_content_files_of_a_few_hundred_entries() =>
        Assert.InRange(Filter.Count, 300, 2000);

    [Theory]
    [InlineData("Fúúck  Ñandú", "fuck nandu"), InlineData("sh1t h3@d", "shit head"), InlineData("f u c k", "fuck"), InlineData("a.b.c", "abc")]
    public void Names_are_brought_to_a_plain_form(string text, string plain) => Assert.Equal(plain, ProfanityFilter.Normalise(text));
}
