/*
 * Fills message objects by reflection and compares two objects member by member, which gives the
 * codec tests their round trips. The class list comes from the codec, so a newly registered
 * message class is covered without a change here. Filled and AssertSame both recurse through lists
 * and nested records, so they must agree on the kinds of member they handle.
 */
using System.Collections;
using System.Reflection;
using MeritPk.Game.Net;

namespace MeritPk.Game.Tests.Net;

/// <summary>Every message class of the protocol, filled with values that differ member by member, and compared deeply.</summary>
internal static class ProtoFixture
{
    public static readonly Type[] MessageClasses = [.. MessageCodec.MessageClasses];

    public static TheoryData<Type> MessageClassData() => [.. MessageClasses];

    /// <summary>A new object of <paramref name="type"/> whose every member holds a value of its own (lists hold two records).</summary>
    public static object Filled(Type type, int seed = 1)
    {
        object target = Activator.CreateInstance(type)!;
        // With seed 1 the first property sees next = 1001: an int becomes 1001 * 7 - 3000 = 4007,
        // and a long becomes 100,100,000,000,005, which does not fit in 32 bits, so a truncated
        // long is noticed.
        int next = seed * 1000;
        foreach (PropertyInfo property in type.GetProperties())
        {
            next++;
            Type kind = property.PropertyType;
            // MsgID keeps the value it got at creation, so a filled message still carries the
            // identifier of its class.
            if (property.Name == "MsgID") continue;
            if (kind == typeof(int)) property.SetValue(target, next * 7 - 3000);
            else if (kind == typeof(long)) property.SetValue(target, (long)next * 100_000_000_000L + 5);
            else if (kind == typeof(string)) property.SetValue(target, $"{property.Name} 功德 {next}");
            else if (kind.IsGenericType && kind.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(kind)!;
                list.Add(Filled(kind.GetGenericArguments()[0], next));
                // The offset of 500 gives the second record other values than the first, so
                // swapped or doubled rows show up.
                list.Add(Filled(kind.GetGenericArguments()[0], next + 500));
                property.SetValue(target, list);
            }
            else property.SetValue(target, Filled(kind, next));
        }
        return target;
    }

    /// <summary>Fails with the path of the first member that differs.</summary>
    public static void AssertSame(object expected, object actual, string path = "")
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        foreach (PropertyInfo property in expected.GetType().GetProperties())
        {
            string at = $"{path}.{property.Name}";
            object? want = property.GetValue(expected);
            object? got = property.GetValue(actual);
            if (want is IList wantList)
            {
                var gotList = Assert.IsAssignableFrom<IList>(got);
                // The counts must match before the loop, which uses one index for both lists.
                Assert.True(wantList.Count == gotList.Count, $"{at}: {gotList.Count} elements, expected {wantList.Count}");
                for (int i = 0; i < wantList.Count; i++) AssertSame(wantList[i]!, gotList[i]!, $"{at}[{i}]");
            }
            else if (want is int or long or string) Assert.True(Equals(want, got), $"{at}: {got}, expected {want}");
            else AssertSame(want!, got!, at);
        }
    }
}
