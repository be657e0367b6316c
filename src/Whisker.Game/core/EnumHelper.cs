using System.ComponentModel;
using System.Reflection;

namespace Whisker.Game.Core;

/// <summary>Reflection over enum members and their attributes.</summary>
public static class EnumHelper
{
    /// <summary>The first attribute of type T on the member's field; none for a missing field or attribute.</summary>
    public static T? GetSpecificAttrFromEnum<T>(Enum value) where T : Attribute
    {
        var field = value.GetType().GetField(value.ToString(), BindingFlags.Public | BindingFlags.Static);
        return field?.GetCustomAttributes<T>(inherit: false).FirstOrDefault();
    }

    public static DescriptionAttribute[]? GetDescriptAttr(FieldInfo? fieldInfo) =>
        fieldInfo?.GetCustomAttributes<DescriptionAttribute>(inherit: false).ToArray();

    public static string GetDescription(Enum enumName)
    {
        var field = enumName.GetType().GetField(enumName.ToString());
        var attrs = GetDescriptAttr(field);
        return attrs is { Length: > 0 } ? attrs[0].Description : enumName.ToString();
    }

    /// <summary>Each member's description to its value, in value order; two alike descriptions are an error.</summary>
    public static Dictionary<string, int>? GetNameAndValue(Type type)
    {
        if (!type.IsEnum)
            return null;
        var map = new Dictionary<string, int>();
        foreach (var v in Enum.GetValues(type).Cast<Enum>().OrderBy(Convert.ToInt32))
            map.Add(GetDescription(v), Convert.ToInt32(v));
        return map;
    }

    public static string? GetDescription(Type enumType, int value) =>
        GetNameAndValue(enumType)?.FirstOrDefault(p => p.Value == value) is { Key: not null } hit ? hit.Key : null;

    public static List<string> GetEnumNamesList(Type enumType) => [.. Enum.GetNames(enumType)];

    public static List<int> GetEnumValuesList(Type enumType) =>
        [.. Enum.GetValues(enumType).Cast<object>().Select(Convert.ToInt32).Order()];

    public static Dictionary<Enum, string>? GetNameAndDescriptions(Type type) =>
        type.IsEnum ? Enum.GetValues(type).Cast<Enum>().ToDictionary(v => v, GetDescription) : null;
}

/// <summary>A two-key map: an outer map from the first key to inner maps from the second.</summary>
public sealed class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>> where T1 : notnull where T2 : notnull
{
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = [];
                Add(key, inner);
            }
            return inner;
        }
        set => base[key] = value;
    }

    public bool ContainsKey(T1 key1, T2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
