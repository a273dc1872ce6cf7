using System.Collections.Concurrent;
using System.Reflection;

namespace Vm.Engine;

/// <summary>The authored fields of a plain record type, found once per type.</summary>
internal static class RecordFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    public static FieldInfo[] Of(Type t) => cache.GetOrAdd(t, ComponentTypeInfo.AuthoredFieldsOf);
}
