/*
 * Pins down how JSON bodies become message objects, how loose data items are read, and how secrets
 * are hidden before logging. WireJson.Read fills a typed message. For envelopes with a data
 * record, Item picks one entry and TextOf, IntOf or Int64Of converts it, so a nested record takes
 * two reads. The last test covers the signature sent with match requests.
 */
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Net;

public class NetMessageReadingTests
{
    /// <summary>
    /// An exact name wins wherever it stands: 99 under "roomid" loses to 12 both when it comes
    /// first and when it comes last. The second row also shows a quoted "12" filling an int.
    /// </summary>
    [Theory]
    [InlineData("{\"roomId\":12,\"userName\":\"Ann\"}")]
    [InlineData("{\"ROOMID\":\"12\",\"UserName\":\"Ann\"}")]
    [InlineData("{\"roomid\":99,\"roomId\":12,\"username\":\"x\",\"userName\":\"Ann\"}")]
    [InlineData("{\"roomId\":12,\"roomid\":99,\"userName\":\"Ann\",\"USERNAME\":\"x\",\"extra\":[1,{\"a\":2}]}")]
    public void Members_match_by_exact_name_first_then_ignoring_case(string json)
    {
        var match = WireJson.Read<RspMatch>(json);
        Assert.Equal((12, "Ann"), (match.roomId, match.userName));
    }

    /// <summary>
    /// With 31 extras, "roomid" is the 32nd name and "roomId" the 33rd, so the hand-over falls
    /// between the two variants. With 40 or 200, all four real members lie beyond it.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(40)]
    [InlineData(200)]
    public void Bodies_with_many_members_read_like_small_ones(int extra)
    {
        // Past the first 32 names the quick case check hands over to the careful reader.
        var members = string.Concat(Enumerable.Range(0, extra).Select(i => $"\"x{i}\":{i},"));
        var match = WireJson.Read<RspMatch>("{" + members + "\"roomid\":99,\"roomId\":12,\"USERNAME\":\"x\",\"userName\":\"Ann\"}");
        Assert.Equal((12, "Ann"), (match.roomId, match.userName));
    }

    /// <summary>
    /// Neither spelling equals the member name winner, so position decides and the later variant
    /// must not overwrite the first.
    /// </summary>
    [Theory]
    [InlineData("{\"WINNER\":1,\"Winner\":2}", 1)]
    [InlineData("{\"Winner\":2,\"WINNER\":1,\"winnerScore\":5}", 2)]
    public void Of_two_case_variants_without_an_exact_name_the_first_counts(string json, int winner) =>
        Assert.Equal(winner, WireJson.Read<RspBattleOver>(json).winner);

    [Fact]
    public void A_record_item_may_be_an_object_or_a_string_holding_it()
    {
        // Item a is an object and b a string with the same JSON escaped inside; TextOf gives
        // readable JSON for both. Numbers likewise come quoted (n) or bare (m).
        var msg = WireJson.Read<RspBindCodeMsg>("{\"code\":30119,\"data\":{\"a\":{\"roomId\":5},\"b\":\"{\\\"roomId\\\":5}\",\"n\":\"7\",\"m\":7}}");

        Assert.Equal(5, WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(msg.data, "a"))).roomId);
        Assert.Equal(5, WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(msg.data, "b"))).roomId);
        Assert.Equal(7, WireJson.IntOf(WireJson.Item(msg.data, "n")));
        Assert.Equal(7L, WireJson.Int64Of(WireJson.Item(msg.data, "m")));
    }

    /// <summary>
    /// A literal null, a fraction for an int and a repeated exact name are refused just like
    /// malformed text, all with the same exception type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"roomId\":\"abc\"}")]
    [InlineData("{\"roomId\":1.5}")]
    [InlineData("{\"roomId\":1,\"roomId\":2}")]
    public void Unreadable_bodies_fail_with_a_clear_error(string json) =>
        Assert.Throws<InvalidDataException>(() => WireJson.Read<RspMatch>(json));

    [Fact]
    public void Missing_items_and_bad_numbers_fail_with_a_clear_error()
    {
        var msg = WireJson.Read<RspBindCodeMsg>("{\"code\":1,\"data\":{\"n\":\"x1\"}}");
        // The message has to name the missing key, since that text is what shows which item a
        // reply lacked.
        Assert.Contains("startLevel", Assert.Throws<KeyNotFoundException>(() => WireJson.Item(msg.data, "startLevel")).Message);
        Assert.Throws<KeyNotFoundException>(() => WireJson.Item(null, "n"));
        Assert.Throws<FormatException>(() => WireJson.IntOf(WireJson.Item(msg.data, "n")));
    }

    /// <summary>
    /// Masking works on text, not parsed JSON, so a cut-off body is still covered: the unterminated
    /// token gets its closing quote but no brace. Numbers and null also become "***", and spaces
    /// around the colon go. "signal" stays because the whole name must match.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"s3cret\",\"a\":1}", "{\"token\":\"***\",\"a\":1}")]
    [InlineData("{\"a\":{\"Token\" : \"s3cret\"}}", "{\"a\":{\"Token\":\"***\"}}")]
    [InlineData("{\"token\":12345}", "{\"token\":\"***\"}")]
    [InlineData("{\"token\":\"s3c\\\"ret\"}", "{\"token\":\"***\"}")]
    [InlineData("{\"token\":\"s3cret", "{\"token\":\"***\"")]
    [InlineData("{\"token\":null,\"b\":2}", "{\"token\":\"***\",\"b\":2}")]
    [InlineData("{\"sign\":\"ab12\",\"signal\":\"kept\"}", "{\"sign\":\"***\",\"signal\":\"kept\"}")]
    public void Tokens_and_signatures_are_masked_for_logs_even_in_broken_text(string text, string masked) =>
        Assert.Equal(masked, WireJson.MaskSecrets(text));

    [Fact]
    public void Match_signature_binds_uid_game_and_type()
    {
        var sign = MatchSign.Compute("k", 1001, 7, 1);
        Assert.Equal(64, sign.Length);
        Assert.True(MatchSign.Verify("k", sign, 1001, 7, 1));
        Assert.True(MatchSign.Verify("k", sign.ToUpperInvariant(), 1001, 7, 1));
        Assert.False(MatchSign.Verify("k", sign, 1001, 7, 0));
        Assert.False(MatchSign.Verify("k", sign, 1002, 7, 1));
        Assert.False(MatchSign.Verify("other", sign, 1001, 7, 1));
    }
}
