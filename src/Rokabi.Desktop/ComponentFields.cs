using System.Reflection;

namespace Rokabi.Desktop;

/// <summary>
/// The instance fields of a component type that hold one of the given types, looked up once per type: where a
/// host finds the assets a scene's scripts keep for later (clips to play, pictures to show) to make them ready.
/// </summary>
internal sealed class ComponentFields(params Type[] types)
{
    private readonly Dictionary<Type, FieldInfo[]> _byType = new();

    public FieldInfo[] Of(Type type)
    {
        if (_byType.TryGetValue(type, out var fields)) return fields;
        fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => types.Contains(f.FieldType))
            .ToArray();
        _byType[type] = fields;
        return fields;
    }
}
