/*
 * Pins down the text and encryption of call envelopes, and the queue that carries them between
 * threads. An envelope is a JSON object with the method under "k" and its arguments under "v",
 * each argument wrapped in an object whose single key names its type. `RoundTrip` is the usual
 * path: it encodes a call, decrypts the wire independently to expose the text, then decodes the
 * same wire with the codec. The keys and the current choice between them are static, so the
 * constructor sets them anew for each test. The queue tests at the end need neither keys nor a
 * world.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CoreBaseNet;
using Tideline.Engine;

namespace Tideline.Tests.Chat;

/// <summary>
/// Sample for a type the codec learns by registration. Its full name, namespace included, becomes
/// the type key in the envelope, so moving or renaming it changes the expected texts below.
/// </summary>
public sealed class ShipOrder
{
    public string Name = "";
    public int[] Crew = [];
    public double Speed;
}

/// <summary>The envelope codec: exact envelope text, the wire checked by a decryption of the test's own, and the type allow-list.</summary>
// With the engine's tests, because the keys are process-wide and one test takes them from a world's configuration.
[Collection("Engine")]
public sealed class EnvelopeCodecTests
{
    /// <summary>
    /// Both are 16 ASCII characters, as `UseKeys` demands; that makes the 128-bit AES key.
    /// </summary>
    const string DefaultKey = "k3Y-default-0001", AlternateKey = "k3Y-alternate-02";

    /// <summary>
    /// Puts the type on the allow-list before the first test runs; without it the `ShipOrder` round
    /// trip would be refused.
    /// </summary>
    static EnvelopeCodecTests() => LitJsonMapper.RegisterType<ShipOrder>();

    /// <summary>
    /// xUnit builds a new instance for each test, so keys set by an earlier one do not leak in.
    /// `RoundTrip` decrypts with the default key without calling `ReSetKey`, so it relies on this
    /// call making that key current.
    /// </summary>
    public EnvelopeCodecTests() => AMFSerialize.UseKeys(DefaultKey, AlternateKey);

    /// <summary>
    /// `Call("m")` stores an empty argument array under "v", whereas `Call("m", null)` passes a
    /// null array and leaves "v" out. A value typed as `object`, as in `RoundTrip`, is wrapped as
    /// one argument even when it is null or itself a `string[]`.
    /// </summary>
    static Dictionary<string, object?> Call(string method, params object?[]? args)
    {
        var table = new Dictionary<string, object?> { ["k"] = method };
        if (args is not null) table["v"] = args;
        return table;
    }

    /// <summary>AES-128-ECB with PKCS7 through the transform interface, not the codec's code path.</summary>
    static string DecryptWire(string wire, string key)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        // ECB uses no initialisation vector, hence the null. A wrong key normally shows up as a
        // padding exception from `TransformFinalBlock`.
        using var decryptor = aes.CreateDecryptor(Encoding.ASCII.GetBytes(key), null);
        var cipher = Convert.FromBase64String(wire);
        return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(cipher, 0, cipher.Length));
    }

    /// <summary>
    /// Gives back the single decoded argument, and through `envelope` the plain text that was on
    /// the wire. The default key must be current.
    /// </summary>
    static object? RoundTrip(object? value, out string envelope)
    {
        var wire = AMFSerialize.ObjToStr(Call("m", value));
        Assert.NotNull(wire);
        envelope = DecryptWire(wire, DefaultKey);
        var back = AMFSerialize.byteToObj(Encoding.ASCII.GetBytes(wire));
        Assert.NotNull(back);
        Assert.Equal("m", back["k"]);
        return Assert.Single((object?[])back["v"]!);
    }

    [Fact]
    public void The_demo_configuration_gives_both_keys()
    {
        using var world = new TestWorld();
        world.CopyRepoContent("Resources/envelopeKeys.asset.json");
        // The expected keys are read straight from the repository's file, so the check does not
        // depend on the codec's own loading.
        var keys = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestWorld.RepoContent, "Resources/envelopeKeys.asset.json"))).RootElement;
        AMFSerialize.UseConfiguredKeys();

        var wire = AMFSerialize.ObjToStr(Call("m", 5));
        Assert.NotNull(wire);
        Assert.Equal("""{"k":"m","v": [{"int":5}]}""", DecryptWire(wire, keys.GetProperty("defaultKey").GetString()!));
        // True selects the alternate key for what follows, so the second envelope must open with
        // that one.
        AMFSerialize.ReSetKey(true);
        Assert.Equal("""{"k":"m","v":[]}""", DecryptWire(AMFSerialize.ObjToStr(Call("m"))!, keys.GetProperty("alternateKey").GetString()!));
    }

    [Fact]
    public void Without_the_configured_keys_the_failure_says_what_is_missing()
    {
        // A new world without the key file copied in, unlike the test above.
        using var world = new TestWorld();
        var error = Assert.Throws<InvalidOperationException>(AMFSerialize.UseConfiguredKeys);
        Assert.Contains("\"envelopeKeys\"", error.Message);
    }

    /// <summary>
    /// Each row holds the value sent, its exact envelope item and the value expected back. The
    /// third differs from the first where the type key is shared: "byte" and "byte[]" serve signed
    /// and unsigned alike, and a negative number is what brings the signed type back. So (sbyte)5
    /// returns as a byte, while { -128, 3 } returns as `sbyte[]`.
    /// </summary>
    public static TheoryData<object?, string, object?> Values => new()
    {
        { null, """{"object":null}""", null },
        { "say \"起锚\" \\ ok", """{"string":"say \"起锚\" \\ ok"}""", "say \"起锚\" \\ ok" },
        { (byte)200, """{"byte":200}""", (byte)200 },
        { (sbyte)5, """{"byte":5}""", (byte)5 },                      // a signed byte comes back unsigned when it fits
        { (sbyte)-5, """{"byte":-5}""", (sbyte)-5 },                  // and signed when negative
        { (short)-300, """{"short":-300}""", (short)-300 },
        { 5, """{"int":5}""", 5 },
        { long.MinValue, """{"long":-9223372036854775808}""", long.MinValue },
        { 0.1f, """{"float":0.1}""", 0.1f },
        { 0.1, """{"double":0.1}""", 0.1 },
        { new byte[] { 0, 7, 255 }, """{"byte[]":[0,7,255]}""", new byte[] { 0, 7, 255 } },
        { new sbyte[] { -128, 3 }, """{"byte[]":[-128,3]}""", new sbyte[] { -128, 3 } },
        { new[] { "x\"", null, "港" }, """{"string[]":["x\"",null,"港"]}""", new[] { "x\"", null, "港" } },
        { new short[] { -1, 2 }, """{"short[]":[-1,2]}""", new short[] { -1, 2 } },
        { new[] { 1, int.MaxValue }, """{"int[]":[1,2147483647]}""", new[] { 1, int.MaxValue } },
        { new[] { long.MaxValue }, """{"long[]":[9223372036854775807]}""", new[] { long.MaxValue } },
        { new[] { 1.5f, -0.25f }, """{"float[]":[1.5,-0.25]}""", new[] { 1.5f, -0.25f } },
        { new[] { 1e300, 0.5 }, """{"double[]":[1E+300,0.5]}""", new[] { 1e300, 0.5 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_built_in_type_round_trips_and_its_wire_text_decrypts_to_the_envelope(object? value, string item, object? expected)
    {
        var back = RoundTrip(value, out var envelope);
        // The space after `"v":` belongs to the format when there are arguments; an empty list is
        // written as `"v":[]` without it.
        Assert.Equal("{\"k\":\"m\",\"v\": [" + item + "]}", envelope);
        // Compared apart from the value, since a number can survive with another type. The
        // null-conditional calls let the null row match null with null.
        Assert.Equal(expected?.GetType(), back?.GetType());
        Assert.Equal(expected, back);
    }

    [Fact]
    public void A_registered_type_and_arrays_of_it_round_trip_under_their_full_names()
    {
        var order = new ShipOrder { Name = "先锋号 \"1\"", Crew = [3, 4], Speed = 12.5 };
        var back = Assert.IsType<ShipOrder>(RoundTrip(order, out var envelope));
        Assert.Equal("""{"k":"m","v": [{"Tideline.Tests.Chat.ShipOrder":{"Name":"先锋号 \"1\"","Crew":[3,4],"Speed":12.5}}]}""", envelope);
        Assert.Equal(order.Name, back.Name);
        Assert.Equal(order.Crew, back.Crew);
        Assert.Equal(order.Speed, back.Speed);

        // An array travels under the element's full name followed by "[]", so registering the
        // element type covers it too. The second order is all defaults, which is why an empty name
        // is expected.
        var fleet = Assert.IsType<ShipOrder[]>(RoundTrip(new[] { order, new ShipOrder() }, out envelope));
        Assert.StartsWith("""{"k":"m","v": [{"Tideline.Tests.Chat.ShipOrder[]":[{""", envelope);
        Assert.Equal(new[] { "先锋号 \"1\"", "" }, fleet.Select(s => s.Name));

        // A null under a registered array type decodes to an empty array, not to null.
        var empty = LitJsonMapper.ToObj("""{"k":"m","v": [{"Tideline.Tests.Chat.ShipOrder[]":null}]}""");
        Assert.Empty(Assert.IsType<ShipOrder[]>(Assert.Single((object?[])empty["v"]!)));
    }

    /// <summary>
    /// The rows cover existing framework types, an array of one, a name that was not registered,
    /// and the registered name in lower case, which shows that the lookup is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo", "\"/etc/passwd\"")]
    [InlineData("System.Diagnostics.ProcessStartInfo", """{"FileName":"sh"}""")]
    [InlineData("System.IO.FileInfo[]", "[]")]
    [InlineData("Tideline.Tests.Chat.NotRegistered", "{}")]
    [InlineData("tideline.tests.chat.shiporder", "{}")]
    public void A_type_not_on_the_allow_list_is_refused(string typeName, string value)
    {
        string envelope = "{\"k\":\"m\",\"v\": [{\"" + typeName + "\":" + value + "}]}";
        // The refusal looks different at each level: `ToObj` throws, `GetType` returns null, and
        // `byteToObj` returns null. The last envelope is encrypted with the current key, so its
        // null comes from the type and not from a failed decryption.
        Assert.Throws<NotSupportedException>(() => LitJsonMapper.ToObj(envelope));
        Assert.Null(LitJsonMapper.GetType(typeName));
        Assert.Null(AMFSerialize.byteToObj(Encoding.ASCII.GetBytes(AMFSerialize.encrypt(Encoding.UTF8.GetBytes(envelope), DefaultKey))));
    }

    [Fact]
    public void A_value_of_an_unregistered_type_is_not_written()
    {
        Assert.Throws<NotSupportedException>(() => LitJsonMapper.ToJson(Call("m", new Uri("http://127.0.0.1/"))));
        // One unwritable argument rejects the whole call, although the 1 before it is fine.
        // `ObjToStr` reports this with null where `ToJson` throws.
        Assert.Null(AMFSerialize.ObjToStr(Call("m", 1, new FileInfo("x"))));
    }

    [Fact]
    public void Envelopes_of_the_given_shapes()
    {
        Assert.Equal("""{"k":"m","v": [{"int":5},{"string":"a"}]}""", LitJsonMapper.ToJson(Call("m", 5, "a")));
        Assert.Equal("""{"k":"m","v":[]}""", LitJsonMapper.ToJson(Call("m")));
        // Here the table has no "v" at all, yet the text is the same as for an empty list.
        Assert.Equal("""{"k":"m","v":[]}""", LitJsonMapper.ToJson(Call("m", null)));
        Assert.Equal("""{"k":"say \"hi\"","v":[]}""", LitJsonMapper.ToJson(Call("say \"hi\"")));
        // Reading is as lenient: a missing "v", or one that is not an array, gives an empty
        // argument array, so callers need no null check on it.
        Assert.Empty((object?[])LitJsonMapper.ToObj("""{"k":"m"}""")["v"]!);
        Assert.Empty((object?[])LitJsonMapper.ToObj("""{"k":"m","v":{"int":1}}""")["v"]!);
    }

    /// <summary>
    /// The first row fails at the Base64 step and the second at the padding. Callers see the same
    /// null for both, with no exception.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAECAwQFBgcICQoLDA0ODw==")]   // one block that does not decrypt to valid padding
    [InlineData("")]
    public void Wire_bytes_that_do_not_decode_give_null(string wire)
    {
        Assert.Null(AMFSerialize.byteToJson(Encoding.ASCII.GetBytes(wire)));
        Assert.Null(AMFSerialize.byteToObj(Encoding.ASCII.GetBytes(wire)));
    }

    [Fact]
    public void The_current_key_switches_between_default_and_alternate()
    {
        AMFSerialize.ReSetKey(true);
        var wire = AMFSerialize.ObjToStr(Call("m", 1))!;
        Assert.Equal("""{"k":"m","v": [{"int":1}]}""", DecryptWire(wire, AlternateKey));

        AMFSerialize.ReSetKey(false);
        // The wire was made under the alternate key, so decoding it under the default one must
        // give null. ECB adds nothing random, so with these fixed keys the outcome is the same on
        // each run.
        Assert.Null(AMFSerialize.byteToObj(Encoding.ASCII.GetBytes(wire)));
        var mine = AMFSerialize.byteToObj(Encoding.ASCII.GetBytes(AMFSerialize.ObjToStr(Call("m", 1))!));
        Assert.Equal(new object?[] { 1 }, (object?[])mine!["v"]!);

        // `EncryptString` returns the bytes of the Base64 text, not raw cipher bytes, and uses the
        // current key.
        Assert.Equal("hello", DecryptWire(Encoding.UTF8.GetString(AMFSerialize.EncryptString("hello")), DefaultKey));
    }

    /// <summary>
    /// The rows are too short, too long, and ending in a character outside ASCII. Each is tried in
    /// both positions, so neither key escapes the check.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("seventeen-chars!!")]
    [InlineData("sixteen-chars-港")]
    public void Keys_that_are_not_16_ASCII_characters_are_refused(string key)
    {
        Assert.Throws<ArgumentException>(() => AMFSerialize.UseKeys(key, AlternateKey));
        Assert.Throws<ArgumentException>(() => AMFSerialize.UseKeys(DefaultKey, key));
    }

    [Fact]
    public void The_log_names_the_method_and_length_but_never_the_plaintext_or_a_key()
    {
        // The capture has to be open before the call whose messages it collects.
        using var log = EngineLog.Capture();
        const string secretArgument = "password=hunter2-ship";
        var table = Call("Login", secretArgument);
        AMFSerialize.ObjToStr(table);

        var line = Assert.Single(log.Messages(), m => m.StartsWith("===ObjToStr:", StringComparison.Ordinal));
        // The length is that of the JSON text before encryption, not of the wire.
        Assert.Equal($"===ObjToStr:Login,length:{LitJsonMapper.ToJson(table).Length}", line);
        Assert.DoesNotContain(log.Messages(), m => m.Contains(secretArgument) || m.Contains(DefaultKey) || m.Contains(AlternateKey));
    }

    [Fact]
    public void SHA256_is_upper_case_hex_pairs_joined_by_dashes()
    {
        var digest = AMFSerialize.SHA256("abc");
        // 32 bytes make 64 hex digits, plus 31 dashes between the pairs: 95.
        Assert.Equal(95, digest.Length);
        Assert.Equal("BA-78-16-BF-8F-01-CF-EA-41-41-40-DE-5D-AE-22-23-B0-03-61-A3-96-17-7A-9C-B4-10-FF-61-F2-00-15-AD", digest);
    }
}

/// <summary>
/// `MessageControl` is a first-in, first-out queue holding two kinds of entry, envelope texts and
/// call tables, each with its own read method. A read returns false when the queue is empty and
/// throws when the oldest entry is of the other kind.
/// </summary>
public sealed class MessageControlTests
{
    [Fact]
    public void Entries_leave_in_order_and_an_entry_of_the_other_kind_is_refused_and_kept()
    {
        using var log = EngineLog.Capture();
        var queue = new MessageControl();
        var table = new Dictionary<string, object?> { ["type"] = "chat" };
        queue.WriteMessageJson("first");
        queue.WriteMessage(table);
        Assert.Contains("WriteMessage chat", log.Messages(LogLevel.Info));

        Assert.True(queue.ReadMessageJson(out var first));
        Assert.Equal("first", first);
        var wrongKind = Assert.Throws<InvalidOperationException>(() => queue.ReadMessageJson(out _));
        Assert.Equal("the oldest message is a call table, not an envelope text; it stays queued for the other read", wrongKind.Message);
        // The refused read must have left the table at the head, so the matching read still finds
        // it. `Same` checks that the very object written comes out.
        Assert.True(queue.ReadMessage(out var read));
        Assert.Same(table, read);
        Assert.False(queue.ReadMessage(out _));
        Assert.False(queue.ReadMessageJson(out _));
    }

    [Fact]
    public void Writers_on_many_threads_lose_nothing_and_keep_each_threads_order()
    {
        var queue = new MessageControl();
        // `t` is the lambda's own parameter, so each thread keeps its number. Entries read
        // "thread:index", from "0:0" to "3:499".
        var writers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) queue.WriteMessageJson($"{t}:{i}");
        })).ToList();
        writers.ForEach(w => w.Start());
        // All writers finish before reading starts, so a false from the read means drained and not
        // just empty for a moment.
        writers.ForEach(w => w.Join());

        // `next[t]` is the index expected next from thread t: "2:0" needs `next[2]` to be 0 and
        // raises it to 1. Threads may interleave freely, but a lost, repeated or swapped entry
        // within one breaks the match or the final count of 500.
        var next = new int[4];
        while (queue.ReadMessageJson(out var entry))
        {
            var parts = entry.Split(':');
            int t = int.Parse(parts[0], CultureInfo.InvariantCulture), i = int.Parse(parts[1], CultureInfo.InvariantCulture);
            Assert.Equal(next[t]++, i);
        }
        Assert.All(next, n => Assert.Equal(500, n));
    }
}
