/*
 * Pins down how the game's records become JSON and come back, since player data and settings are
 * stored in that form. One table of records and their exact texts feeds two tests: a plain write
 * and read through RecordJson, and a round trip through the database of a DataScene. The other
 * tests take one rule at a time: exact floats, key matching, defaults for missing keys, numbers in
 * text fields, refused values and numbers that are not finite. The last one checks the content of
 * the shipped settings seed by reading it through the same RecordJson path.
 */
using System.Text.Json;
using CoinOrbit.Data;

namespace CoinOrbit.Tests.Data;

/// <summary>
/// Tests share no records: StoredShapes builds new ones at each access, and a test that needs the
/// database opens and disposes its own DataScene.
/// </summary>
public class RecordJsonTests
{
    // Every record with every field set, and the exact stored text it must give.
    public static TheoryData<object, string> StoredShapes => new()
    {
        {
            new CryptoCoin { CryptoIndex = 3, CryptoName = "Litecoin", CryptoSymbol = "LTC", MinWithdrawLimit = 0.05f, MaxWithdrawLimit = 2f, RewardAmount = 0.0005f, DropRate = 12 },
            """{"CryptoIndex":3,"CryptoName":"Litecoin","CryptoSymbol":"LTC","MinWithdrawLimit":0.05,"MaxWithdrawLimit":2,"RewardAmount":0.0005,"DropRate":12}"""
        },
        { new SlotPayout { PayoutAmount = 500, DropRate = 10 }, """{"PayoutAmount":500,"DropRate":10}""" },
        { new BasicSettings { SlotSpinValue = 1, StartBalance = 2, WallValue = 3 }, """{"SlotSpinValue":1,"StartBalance":2,"WallValue":3}""" },
        {
            new InAppProduct { productID = "p1", type = "consumable", name = "Bag", price = "$1", reward = "500" },
            """{"productID":"p1","type":"consumable","name":"Bag","price":"$1","reward":"500"}"""
        },
        {
            new GameSettings
            {
                // These initializers have no "new", so they add to the lists the constructor made
                // and would throw if it left one null. Only SlotSpinValue is set in basicSettings;
                // the 5000 and 100 in the expected text are constructor values.
                allCoinsData = { new CryptoCoin { CryptoName = "Tickets", CryptoSymbol = "TK", RewardAmount = 10f, DropRate = 1 } },
                allSlotData = { new SlotPayout { PayoutAmount = 5, DropRate = 1 } },
                basicSettings = new BasicSettings { SlotSpinValue = 7 },
                allProdoucts = { new InAppProduct { productID = "x" } },
            },
            """{"allCoinsData":[{"CryptoIndex":0,"CryptoName":"Tickets","CryptoSymbol":"TK","MinWithdrawLimit":0,"MaxWithdrawLimit":0,"RewardAmount":10,"DropRate":1}],"allSlotData":[{"PayoutAmount":5,"DropRate":1}],"basicSettings":{"SlotSpinValue":7,"StartBalance":5000,"WallValue":100},"allProdoucts":[{"productID":"x","type":"","name":"","price":"","reward":""}]}"""
        },
        {
            new Transaction { _id = "-Nabc", _time = "1700000000000", userID = "u1", email = "a@b.c", amount = "2.5", cryptoID = "BTC", walletAddress = "addr<&>\"", status = "WithdrawRequested" },
            """{"_id":"-Nabc","_time":"1700000000000","userID":"u1","email":"a@b.c","amount":"2.5","cryptoID":"BTC","walletAddress":"addr<&>\"","status":"WithdrawRequested"}"""
        },
        { new LocalGameData { isMusic = false }, """{"isSound":true,"isMusic":false,"isVibration":true}""" },
        {
            new PlayerData
            {
                // Whole floats are written without a fraction (1000f gives 1000), and the texts
                // left unset in the transaction come out as empty strings, not as null or missing
                // keys.
                balance = 4900, level = 2, levelPoints = 30, spinsRemaining = 1, lastLoginAt = "1700000000001", createdAt = "1700000000000",
                isVerified = true, isBlocked = false, sessionID = "S1",
                wallet = new CryptoWallet { myWallet = { new WalletCoin { name = "Tickets", id = "TK", balance = 1000f }, new WalletCoin { name = "Ethereum", id = "ETH", balance = 0.25f } } },
                myTransactions = { new Transaction { _id = "k", status = "WithdrawRequested" } },
                personelInfo = new PersonalInfo { Email = "a@b.c", Name = "Ana", PhoneNumber = "-", Country = "-", DOB = "-", Gender = "-" },
                purchaseLedger = { "LOCAL.0A1B", "owned:coinorbit.vip" },
            },
            """{"balance":4900,"level":2,"levelPoints":30,"spinsRemaining":1,"lastLoginAt":"1700000000001","createdAt":"1700000000000","isVerified":true,"isBlocked":false,"sessionID":"S1","wallet":{"myWallet":[{"name":"Tickets","id":"TK","balance":1000},{"name":"Ethereum","id":"ETH","balance":0.25}]},"myTransactions":[{"_id":"k","_time":"","userID":"","email":"","amount":"","cryptoID":"","walletAddress":"","status":"WithdrawRequested"}],"personelInfo":{"Email":"a@b.c","Name":"Ana","PhoneNumber":"-","Country":"-","DOB":"-","Gender":"-"},"purchaseLedger":["LOCAL.0A1B","owned:coinorbit.vip"]}"""
        },
    };

    /// <summary>
    /// Records are compared by their JSON text, so the test needs no equality on the record
    /// classes, and a failure shows the field that differs.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredShapes))]
    public void Each_record_is_written_in_its_stored_shape_and_reads_back_to_the_same_shape(object record, string expected)
    {
        // The row types the record as object, and reading JSON as object would by default give a
        // JsonElement. The runtime type makes both directions use the record's own class.
        var type = record.GetType();
        var json = JsonSerializer.Serialize(record, type, RecordJson.Options);
        // The match is exact, so key order, key case and escaping all count. In walletAddress, for
        // example, the characters <, & and > must stay as they are and only the quote is escaped.
        Assert.Equal(expected, json);

        // Reading and writing again catches a field that is written but not read. If SlotSpinValue
        // 1 were ignored on reading, it would come back as the constructor's 100 and the second
        // text would differ.
        var back = JsonSerializer.Deserialize(json, type, RecordJson.Options);
        Assert.NotNull(back);
        Assert.Equal(expected, JsonSerializer.Serialize(back, type, RecordJson.Options));
    }

    [Fact]
    public void Every_stored_shape_survives_a_write_and_read_through_the_database()
    {
        using var scene = new DataScene();
        // The blank player is added because its lists are empty and the database drops empty
        // lists. Its text comes back the same only if reading fills the missing keys from the
        // constructor.
        var shapes = StoredShapes.Select(row => ((object)row[0], (string)row[1])).Append((new PlayerData(), RecordJson.Serialize(new PlayerData()))).ToList();
        for (var i = 0; i < shapes.Count; i++)
        {
            // All shapes are written before any is read, so a write that disturbed a neighbouring
            // key would show in the second loop.
            scene.WriteJson("shapes/" + i, shapes[i].Item2);
        }

        for (var i = 0; i < shapes.Count; i++)
        {
            var (record, expected) = shapes[i];
            var type = record.GetType();
            // The database's raw text is not compared, as it may lack the empty lists. It is read
            // into a record and written again, which brings it to the records' own form first.
            var stored = scene.Stored("shapes/" + i);
            Assert.NotNull(stored);
            var back = JsonSerializer.Deserialize(stored, type, RecordJson.Options);
            Assert.Equal(expected, JsonSerializer.Serialize(back, type, RecordJson.Options));
        }
    }

    [Fact]
    public void A_new_player_record_writes_every_field_with_absent_texts_as_empty_strings()
    {
        Assert.Equal(
            """{"balance":0,"level":0,"levelPoints":0,"spinsRemaining":0,"lastLoginAt":"","createdAt":"","isVerified":false,"isBlocked":false,"sessionID":"","wallet":{"myWallet":[]},"myTransactions":[],"personelInfo":{"Email":"","Name":"","PhoneNumber":"","Country":"","DOB":"","Gender":""},"purchaseLedger":[]}""",
            RecordJson.Serialize(new PlayerData()));
    }

    /// <summary>
    /// The values include the largest float, the smallest positive one, 16777215 (2^24 - 1), and
    /// close neighbours of round numbers such as 3.3000002.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.7f)]
    [InlineData(2.2f)]
    [InlineData(0.3f)]
    [InlineData(1e-6f)]
    [InlineData(0.00000123f)]
    [InlineData(1.0000001f)]
    [InlineData(3.3000002f)]
    [InlineData(16777215f)]
    [InlineData(123456.79f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-2.5e-38f)]
    public void A_float32_reads_back_to_the_same_float32_also_through_the_database(float value)
    {
        // Bits are compared because a tolerance would hide a lost last digit: 1.0000001f is just
        // one step above 1, so rounding it to 1 changes the bits. The same text then goes through
        // the database, which must not cost precision either.
        var json = RecordJson.Serialize(new WalletCoin { balance = value });
        var back = RecordJson.Deserialize<WalletCoin>(json);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.balance));

        using var scene = new DataScene();
        scene.WriteJson("coin", json);
        var stored = RecordJson.Deserialize<WalletCoin>(scene.Stored("coin")!);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(stored.balance));
    }

    [Fact]
    public void Keys_that_differ_only_in_case_read_fully_and_unknown_keys_are_ignored()
    {
        // The case differs at each depth, from BALANCE down to NAME inside the list, so matching
        // must ignore case in nested records too. The unknown key "extra" holds an object with an
        // array, which has to be skipped whole.
        var record = RecordJson.Deserialize<PlayerData>(
            """{"BALANCE":12,"Level":3,"SESSIONID":"s","Wallet":{"MYWALLET":[{"NAME":"Tickets","ID":"TK","Balance":5.5}]},"personelinfo":{"email":"e@x.y"},"nickname":"zz","extra":{"deep":[1,2]}}""");

        Assert.Equal(12, record.balance);
        Assert.Equal(3, record.level);
        Assert.Equal("s", record.sessionID);
        var entry = Assert.Single(record.wallet.myWallet);
        Assert.Equal(("Tickets", "TK", 5.5f), (entry.name, entry.id, entry.balance));
        Assert.Equal("e@x.y", record.personelInfo.Email);
    }

    [Fact]
    public void Missing_keys_keep_the_constructor_values()
    {
        // basicSettings is missing altogether here, so its three values come from the constructor.
        var settings = RecordJson.Deserialize<GameSettings>("""{"allCoinsData":[{"CryptoSymbol":"TK"}]}""");
        Assert.Equal((100, 5000, 100), (settings.basicSettings.SlotSpinValue, settings.basicSettings.StartBalance, settings.basicSettings.WallValue));
        Assert.Empty(settings.allSlotData);
        Assert.Empty(settings.allProdoucts);

        // The wallet key is present but its object is empty, so the list inside must come from the
        // wallet's own constructor.
        var player = RecordJson.Deserialize<PlayerData>("""{"balance":1,"wallet":{}}""");
        Assert.NotNull(player.myTransactions);
        Assert.Empty(player.myTransactions);
        Assert.Empty(player.wallet.myWallet);
        // A missing text stays null in memory; it becomes an empty string only when the record is
        // written.
        Assert.Null(player.personelInfo.Email);

        var local = RecordJson.Deserialize<LocalGameData>("""{"isMusic":false}""");
        Assert.Equal((true, false, true), (local.isSound, local.isMusic, local.isVibration));
    }

    [Fact]
    public void A_numeric_time_reads_as_its_digits_and_is_written_back_as_a_string()
    {
        // The times are too large for an int, and a float would lose their last digits, so the
        // text must keep all 13 digits.
        var record = RecordJson.Deserialize<PlayerData>("""{"createdAt":1700000000123,"lastLoginAt":1700000000456,"sessionID":42}""");
        Assert.Equal("1700000000123", record.createdAt);
        Assert.Equal("1700000000456", record.lastLoginAt);
        Assert.Equal("42", record.sessionID);

        using var written = JsonDocument.Parse(RecordJson.Serialize(record));
        var createdAt = written.RootElement.GetProperty("createdAt");
        Assert.Equal(JsonValueKind.String, createdAt.ValueKind);
        Assert.Equal("1700000000123", createdAt.GetString());
    }

    /// <summary>
    /// The number is turned into plain decimal text, not copied as it was spelled: 1e3 becomes
    /// "1000".
    /// </summary>
    [Theory]
    [InlineData("""{"amount":2.5}""", "2.5")]
    [InlineData("""{"amount":-7}""", "-7")]
    [InlineData("""{"amount":1e3}""", "1000")]
    public void A_number_in_a_text_field_becomes_its_decimal_text(string json, string expected)
    {
        Assert.Equal(expected, RecordJson.Deserialize<Transaction>(json).amount);
    }

    /// <summary>
    /// Conversion goes one way: a text field accepts a number, but a number field refuses "12". An
    /// int also refuses 1.5 and 3000000000, which is above 2147483647. A null wallet or a bare null
    /// is refused too, and one bad value deep in a list fails the whole record.
    /// </summary>
    [Theory]
    [InlineData("""{"balance":"12"}""")]
    [InlineData("""{"balance":1.5}""")]
    [InlineData("""{"balance":true}""")]
    [InlineData("""{"isVerified":"true"}""")]
    [InlineData("""{"createdAt":true}""")]
    [InlineData("""{"createdAt":{"t":1}}""")]
    [InlineData("""{"wallet":[]}""")]
    [InlineData("""{"wallet":null}""")]
    [InlineData("""{"wallet":{"myWallet":{"0":{"id":"TK"}}}}""")]
    [InlineData("""{"wallet":{"myWallet":[{"balance":"5"}]}}""")]
    [InlineData("""{"myTransactions":{}}""")]
    [InlineData("""{"myTransactions":[{"_id":["x"]}]}""")]
    [InlineData("""{"personelInfo":5}""")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("5")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("""{"balance":1e300}""")]
    [InlineData("""{"balance":3000000000}""")]
    public void A_value_of_the_wrong_type_fails_the_whole_read(string json)
    {
        // Both ways of reading must agree: one throws, the other returns false with a null record
        // and an error text.
        Assert.Throws<JsonException>(() => RecordJson.Deserialize<PlayerData>(json));
        Assert.False(RecordJson.TryDeserialize<PlayerData>(json, out var record, out var error));
        Assert.Null(record);
        Assert.False(string.IsNullOrEmpty(error));
    }

    // The record is kept so that the balance can be held for repair (BalanceCheck), not lost with the whole read.
    [Theory]
    [InlineData("1e300", float.PositiveInfinity)]
    [InlineData("-4e38", float.NegativeInfinity)]
    [InlineData("\"NaN\"", float.NaN)]
    [InlineData("\"-Infinity\"", float.NegativeInfinity)]
    public void A_wallet_balance_that_no_float_holds_reads_as_not_finite(string stored, float read)
    {
        // The value is joined in as a raw token, so a row can be a bare number such as -4e38,
        // below the lowest float (about -3.4e38), or a quoted name such as "NaN".
        var record = RecordJson.Deserialize<PlayerData>("""{"wallet":{"myWallet":[{"id":"TK","balance":""" + stored + "}]}}");

        Assert.Equal(read, record.wallet.myWallet[0].balance);
    }

    [Fact]
    public void A_coin_amount_too_large_for_a_float_fails_the_settings_read()
    {
        // The leniency for wallet balances does not extend to settings: the same 1e300 in
        // RewardAmount fails the read, and the error must quote the number.
        Assert.False(RecordJson.TryDeserialize<GameSettings>("""{"allCoinsData":[{"CryptoSymbol":"TK","RewardAmount":1e300}]}""", out _, out var error));
        Assert.Contains("1e300", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, float.MaxValue)]
    [InlineData(float.NegativeInfinity, float.MinValue)]
    [InlineData(float.NaN, 0f)]
    public void A_record_never_saves_a_number_that_is_not_finite(float bad, float saved)
    {
        // JSON has no number for infinity or NaN, so writing replaces them: an infinity becomes
        // the float limit of its sign and NaN becomes 0. The saved text then reads back as a
        // finite balance.
        var record = new PlayerData();
        record.wallet.myWallet.Add(new WalletCoin { id = "TK", balance = bad });

        var json = RecordJson.Serialize(record);

        Assert.Equal(saved, RecordJson.Deserialize<PlayerData>(json).wallet.myWallet[0].balance);
    }

    [Fact]
    public void The_shipped_seed_is_a_playable_settings_object()
    {
        var seed = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);

        var coins = seed.allCoinsData;
        Assert.InRange(coins.Count, 7, 11);
        // The tickets entry must come first, because the loop below exempts index 0 from the
        // withdrawal limits.
        Assert.Equal("TK", coins[0].CryptoSymbol);
        Assert.Equal(coins.Count, coins.Select(c => c.CryptoSymbol).Distinct(StringComparer.Ordinal).Count());
        for (var i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            // CryptoIndex must equal the position in the list, so inserting or reordering coins
            // means renumbering them.
            Assert.Equal(i, coin.CryptoIndex);
            Assert.False(string.IsNullOrWhiteSpace(coin.CryptoName));
            Assert.False(string.IsNullOrWhiteSpace(coin.CryptoSymbol));
            Assert.True(coin.RewardAmount > 0, coin.CryptoSymbol);
            Assert.True(coin.DropRate > 0, coin.CryptoSymbol);
            if (i > 0)
            {
                // Each withdrawable coin: a real range, and a minimum a player can reach by picks.
                Assert.True(coin.MinWithdrawLimit > 0 && coin.MinWithdrawLimit < coin.MaxWithdrawLimit, coin.CryptoSymbol);
                // Counts rewards needed to reach the minimum, leaving DropRate aside. A coin with
                // minimum 0.05 and reward 0.0005 needs about 100, well under 1000.
                Assert.True(coin.MinWithdrawLimit / coin.RewardAmount <= 1000, coin.CryptoSymbol);
            }
        }

        Assert.NotEmpty(seed.allSlotData);
        Assert.All(seed.allSlotData, row => Assert.True(row.PayoutAmount > 0 && row.DropRate > 0));
        Assert.Equal(3, seed.allProdoucts.Count);
        Assert.All(seed.allProdoucts, p =>
        {
            Assert.Contains(p.type, new[] { "consumable", "nonconsumable", "subscribe" });
            // The reward is stored as text, so it must parse as a whole number above zero, such as
            // "500".
            Assert.True(int.TryParse(p.reward, out var tickets) && tickets > 0, p.reward);
            Assert.False(string.IsNullOrWhiteSpace(p.productID));
            Assert.False(string.IsNullOrWhiteSpace(p.price));
        });
    }
}
