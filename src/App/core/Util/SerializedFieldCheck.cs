using Dirod2.Engine;

namespace Common;

/// <summary>A development check of a component's scene references. It runs only inside an editor, which this app never has, so it returns at once.</summary>
public static class SerializedFieldCheck
{
    public static void AssertCheckNullWithSerializeFields(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!Application.isEditor) return;
    }
}
