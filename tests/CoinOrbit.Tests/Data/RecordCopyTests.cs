using System.Reflection;
using CoinOrbit.Data;

namespace CoinOrbit.Tests.Data;

/// <summary>
/// A save's copy of the record is written out field by field, so a field added to a record and
/// not to the copy would silently never be saved; each save owner counts the changes to the
/// requests it copied, so a request copied by two owners must still reach both once it changes.
/// </summary>
public class RecordCopyTests
{
    [Fact]
    public void A_save_copy_carries_every_field_of_every_record_part()
    {
        var record = new PlayerData();
        FillEveryField(record);
        FillEveryField(record.wallet);
        record.wallet.myWallet.AddRange([new WalletCoin(), new WalletCoin()]);
        record.wallet.myWallet.ForEach(FillEveryField);
        FillEveryField(record.personelInfo);
        record.myTransactions.Add(new Transaction());
        FillEveryField(record.myTransactions[0]);
        record.purchaseLedger.Add("LOCAL.1");

        var copy = new PlayerDataSnapshots().TakeReusable(record).Record();

        Assert.Equal(RecordJson.Serialize(record), RecordJson.Serialize(copy));
        Assert.NotSame(record.wallet, copy.wallet);
        Assert.NotSame(record.personelInfo, copy.personelInfo);
        Assert.NotSame(record.myTransactions, copy.myTransactions);
    }

    [Fact]
    public void A_request_copied_by_two_owners_reaches_both_once_it_changes()
    {
        var record = new PlayerData();
        record.myTransactions.Add(new Transaction { _id = "-K1", status = "WithdrawRequested" });
        var first = new PlayerDataSnapshots();
        var second = new PlayerDataSnapshots();
        _ = first.Take(record);
        _ = second.Take(record);

        record.myTransactions[0].status = "Rejected";

        Assert.Equal("Rejected", first.Take(record).Record().myTransactions[0].status);
        Assert.Equal("Rejected", second.Take(record).Record().myTransactions[0].status);

        record.myTransactions[0].status = "Processing";
        Assert.Equal("Processing", second.Take(record).Record().myTransactions[0].status);
        Assert.Equal("Processing", first.Take(record).Record().myTransactions[0].status);
    }

    // A distinct value in every instance field (backing fields of properties included), so a
    // field the copy leaves out shows as a difference.
    private static int _next;

    private static void FillEveryField(object target)
    {
        foreach (var field in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var n = Interlocked.Increment(ref _next);
            object? value = field.FieldType switch
            {
                var t when t == typeof(int) => n,
                var t when t == typeof(float) => n + 0.5f,
                var t when t == typeof(bool) => true,
                var t when t == typeof(string) => "text-" + n,
                _ => null,
            };
            if (value is not null)
            {
                field.SetValue(target, value);
            }
            else if (!field.FieldType.IsClass)
            {
                Assert.Fail($"{target.GetType().Name}.{field.Name} is a {field.FieldType.Name}, which this fill does not know.");
            }
        }
    }
}
