/*
 * Checks how record keys are made and how a record turns into cloud text and back. PushKeys runs
 * once on a scripted clock with scripted random numbers, so exact keys can be asserted, and once
 * on its own clock. CloudRecords is checked in both directions: RecordText and PutBody write,
 * ParseList reads.
 */
using System.Text.Json;
using Eggfall.Records;

namespace Eggfall.Tests.Records;

public sealed class CloudRecordsTests
{
    [Fact]
    public void Push_keys_are_twenty_letters_in_the_order_they_are_made_and_count_up_within_one_millisecond()
    {
        long now = 1_700_000_000_000;
        // Twelve draws serve the first key and twelve the third. The second and fourth draw
        // nothing and add one to the key before; a 25th draw would throw on the empty queue.
        var draws = new Queue<int>(Enumerable.Repeat(63, 11).Append(62).Concat(Enumerable.Repeat(5, 12)));
        var keys = new PushKeys(() => now, n => draws.Dequeue());
        var a = keys.Next();
        var b = keys.Next();
        var c = keys.Next();
        now++;
        var d = keys.Next();
        Assert.All(new[] { a, b, c, d }, k =>
        {
            Assert.Equal(20, k.Length);
            Assert.All(k, ch => Assert.Contains(ch, PushKeys.Alphabet));
        });
        Assert.Equal(a[..8], b[..8]);
        Assert.EndsWith(new string('z', 11) + "y", a);
        Assert.EndsWith(new string('z', 12), b);
        // The random part has run out within the millisecond: the third key moves on by one.
        Assert.NotEqual(a[..8], c[..8]);
        Assert.Equal(new string('4', 12), c[8..]);
        // The clock has now caught up with the millisecond the third key moved on to, so the
        // fourth shares its time part and only the last letter goes up, from 4 to 5.
        Assert.Equal(c[..8], d[..8]);
        Assert.Equal(new string('4', 11) + "5", d[8..]);
        var made = new[] { a, b, c, d };
        Assert.Equal(made, made.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Real_clock_keys_of_one_device_sort_in_the_order_they_were_made()
    {
        var keys = new PushKeys();
        var made = Enumerable.Range(0, 2000).Select(_ => keys.Next()).ToList();
        Assert.Equal(made, made.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(made.Count, made.Distinct().Count());
    }

    [Fact]
    public void A_record_is_written_as_compact_json_text_inside_a_json_string()
    {
        var w = new Winner("Tom \"T\" \\ <b>\u0001", "12");
        Assert.Equal("{\"name\":\"Tom \\\"T\\\" \\\\ <b>\\u0001\",\"score\":\"12\"}", CloudRecords.RecordText(w));
        Assert.Equal(CloudRecords.RecordText(w), JsonSerializer.Deserialize<string>(CloudRecords.PutBody(w)));
    }

    [Fact]
    public void The_list_is_read_in_the_database_key_order()
    {
        string V(string n) => JsonSerializer.Serialize(CloudRecords.RecordText(new Winner(n, "1")));
        var body = $"{{\"b\":{V("b")},\"-Ka\":{V("-Ka")},\"10\":{V("10")},\"9\":{V("9")},\"-1\":{V("-1")},\"007\":{V("007")},\"A\":{V("A")}}}";
        // Whole numbers come first by value, so 9 precedes 10. The rest follow by character code,
        // and 007 counts as text because of its leading zeros.
        Assert.Equal(new[] { "-1", "9", "10", "-Ka", "007", "A", "b" }, CloudRecords.ParseList(body).Winners.Select(x => x.name));
        Assert.Empty(CloudRecords.ParseList("null").Winners);
        Assert.Equal(new[] { "x", "y" }, CloudRecords.ParseList($"[{V("x")},null,{V("y")}]").Winners.Select(x => x.name));
        Assert.Throws<JsonException>(() => CloudRecords.ParseList("\"text\""));
        Assert.ThrowsAny<JsonException>(() => CloudRecords.ParseList("{\"a\":"));
    }
}
