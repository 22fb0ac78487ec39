/*
 * Turns a shop or gallery save record into its member array or its bytes by runtime type, so that
 * tests can pass both types around as plain objects. Same walks two member arrays in step and
 * hands list members to SameList, which looks past the elements at the fields inside the list.
 * Members and ToBytes throw on any other type, whereas FromBytes takes whatever is not a shop
 * record for a gallery record.
 */
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>Compares save records member by member, lists with their capacity and change count too.</summary>
internal static class SaveRecordAssert
{
    public static NrbfMember[] Members(object record) => record switch
    {
        ShopModule.SaveData s => s.ToMembers(),
        GalleryModule.SaveData g => g.ToMembers(),
        _ => throw new ArgumentException($"not a save record: {record}", nameof(record)),
    };

    public static byte[] ToBytes(object record) => record switch
    {
        ShopModule.SaveData s => s.ToBytes(),
        GalleryModule.SaveData g => g.ToBytes(),
        _ => throw new ArgumentException($"not a save record: {record}", nameof(record)),
    };

    /// <summary>Reads <paramref name="bytes"/> as a record of the same type as <paramref name="like"/>.</summary>
    public static object FromBytes(object like, byte[] bytes) =>
        like is ShopModule.SaveData ? ShopModule.SaveData.FromBytes(bytes) : GalleryModule.SaveData.FromBytes(bytes);

    public static void Same(object expected, object actual)
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        var e = Members(expected);
        var a = Members(actual);
        Assert.Equal(e.Length, a.Length);
        for (var i = 0; i < e.Length; i++)
        {
            Assert.Equal(e[i].Kind, a[i].Kind);
            // A kind with no case here passes with only its kind compared, so a new member kind
            // needs its own case.
            switch (e[i].Kind)
            {
                case NrbfMemberKind.Int32:
                    Assert.Equal(e[i].Int32, a[i].Int32);
                    break;
                case NrbfMemberKind.Int64:
                    Assert.Equal(e[i].Int64, a[i].Int64);
                    break;
                case NrbfMemberKind.String:
                    Assert.Equal(e[i].String, a[i].String);
                    break;
                case NrbfMemberKind.StringList:
                    SameList(e[i].Strings!, a[i].Strings!);
                    break;
                case NrbfMemberKind.Int32List:
                    SameList(e[i].Ints!, a[i].Ints!);
                    break;
            }
        }
    }

    public static void SameList<T>(List<T> expected, List<T> actual)
    {
        Assert.Equal(expected, actual);
        // List equality stops at the elements. A list of one element with capacity 1000 equals one
        // with capacity 4 above, but differs here in the length of Items.
        var e = ListFields<T>.Read(expected);
        var a = ListFields<T>.Read(actual);
        Assert.Equal(e.Items.Length, a.Items.Length);
        Assert.Equal(e.Items, a.Items);
        Assert.Equal(e.Size, a.Size);
        Assert.Equal(e.Version, a.Version);
    }
}
