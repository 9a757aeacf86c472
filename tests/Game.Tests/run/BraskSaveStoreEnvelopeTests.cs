/*
 * Checks two things the save store does by its own code: wrapping a payload in the version,
 * payload and checksum envelope, and hashing the payload. The general JSON serialiser and the
 * platform's SHA-256 are the references, so each test compares the store's result with theirs on
 * the same text. TryDecodeEnvelope takes only the exact form EncodeEnvelope writes and returns
 * false for other text, and Decode can still read such text when it is valid JSON. The payload
 * lists feed the encoding and checksum tests alike.
 */
using Engine.Data;

namespace Game.Tests.Run;

/// <summary>The store's own envelope codec must agree with the JSON serialiser on every text.</summary>
public sealed class BraskSaveStoreEnvelopeTests
{
    public static TheoryData<string> Payloads() => new()
    {
        "",
        "{\"a\":1}",
        "quote \" backslash \\ slash / end",
        "controls \n\r\t\b\f \u0001 \u001f \u007f",
        "中文 한국어 émoji 😀 pair",
        "lone \ud800 high and \udc00 low",
        new string('"', 300) + new string('\\', 300),
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Encoding_matches_the_serialiser_and_decodes_back(string payload)
    {
        // The reference envelope needs the same checksum and version 1, since the two encodings
        // are compared character by character.
        var checksum = BraskSaveStore.Hash(payload);
        var expected = Json.Write(new BraskSaveStore.Envelope { version = 1, payload = payload, checksum = checksum });

        var pieces = new TextPieces();
        pieces.Append(payload);
        var target = new TextPieces();
        BraskSaveStore.EncodeEnvelope(1, pieces, checksum, target);
        var encoded = target.ToString();

        Assert.Equal(expected, encoded);
        // Both decoders read the same text, so a difference between them shows even where the
        // encoding matched.
        var reference = Json.Read<BraskSaveStore.Envelope>(encoded)!;
        Assert.True(BraskSaveStore.TryDecodeEnvelope(encoded, out var fast));
        Assert.Equal(reference.version, fast.version);
        Assert.Equal(payload, reference.payload);
        Assert.Equal(payload, fast.payload);
        Assert.Equal(reference.checksum, fast.checksum);
    }

    /// <summary>Texts whose checksum is taken in slices: a pair or a lone half at a slice's edge, and a text of many slices.</summary>
    public static TheoryData<string> Sliced() => new()
    {
        new string('a', 1023) + "😀" + "b",
        new string('a', 1023) + "\ud800" + "b",
        new string('a', 1024) + "\udc00",
        new string('a', 1023) + "\ud800",
        string.Concat(Enumerable.Repeat("中文 😀 ", 3000)),
    };

    /// <summary>
    /// With 1023 letters in front, the two halves of the emoji sit at indexes 1023 and 1024, on
    /// either side of a 1024-character edge. A hash that encoded each slice alone would turn them
    /// into two replacement characters and give another checksum.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    [MemberData(nameof(Sliced))]
    public void The_checksum_is_the_sha256_of_the_whole_text_in_utf8(string payload)
    {
        var whole = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(payload)));

        Assert.Equal(whole, BraskSaveStore.Hash(payload));
    }

    [Fact]
    public void A_checksum_of_a_text_longer_than_any_before_costs_only_its_own_string()
    {
        var longest = new string('x', 200_000);
        // One call before the first measurement keeps one-time allocations out of the small
        // figure.
        BraskSaveStore.Hash("warm");
        var before = GC.GetAllocatedBytesForCurrentThread();
        BraskSaveStore.Hash("tiny");
        var small = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        BraskSaveStore.Hash(longest);
        var large = GC.GetAllocatedBytesForCurrentThread() - before;

        // A SHA-256 in Base64 is 44 characters for any input, so equal totals mean that the
        // 200,000-character text needed no larger buffer of its own.
        Assert.Equal(small, large);
    }

    /// <summary>
    /// The cases differ from the written form by a space, the member order, the number's spelling
    /// (01, 1.0), an unknown or cut escape, an extra member or a missing end.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\":1,\"payload\":\"x\",\"checksum\":\"y\"}")]
    [InlineData("{\"payload\":\"x\",\"version\":1,\"checksum\":\"y\"}")]
    [InlineData("{\"version\":01,\"payload\":\"x\",\"checksum\":\"y\"}")]
    [InlineData("{\"version\":1.0,\"payload\":\"x\",\"checksum\":\"y\"}")]
    [InlineData("{\"version\":1,\"payload\":\"x\\q\",\"checksum\":\"y\"}")]
    [InlineData("{\"version\":1,\"payload\":\"x\\u12\",\"checksum\":\"y\"}")]
    [InlineData("{\"version\":1,\"payload\":\"x\",\"checksum\":\"y\"} ")]
    [InlineData("{\"version\":1,\"payload\":\"x\",\"checksum\":\"y\",\"extra\":2}")]
    [InlineData("{\"version\":1,\"payload\":\"x\",\"checksum\":\"y\"")]
    [InlineData("{\"version\":1,\"payload\":\"x")]
    public void Anything_outside_the_written_form_goes_to_the_serialiser(string raw)
    {
        Assert.False(BraskSaveStore.TryDecodeEnvelope(raw, out _));
    }

    [Fact]
    public void Serialiser_forms_still_read()
    {
        var payload = "{\"clears\":2}";
        // Spaces and reversed members rule out the fast decoder, so an Ok result here shows that
        // Decode goes on to the serialiser.
        var spaced = "{ \"checksum\" : \"" + BraskSaveStore.Hash(payload) + "\", \"payload\" : " + Json.Quote(payload) + ", \"version\" : 1 }";
        var (kind, record, _) = BraskSaveStore.Decode(spaced, typeof(BraskContractHistory));
        Assert.Equal(BraskSaveStore.SlotKind.Ok, kind);
        Assert.Equal(2, ((BraskContractHistory)record!).clears);
    }
}
