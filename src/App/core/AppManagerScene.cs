using Dirod2.Engine;

namespace Dirod2;

/// <summary>The first scene: it holds the root object that the root manager will live on.</summary>
public sealed class AppManagerScene : SceneDefinition
{
    public override void Build(Scene scene)
    {
        _ = new Entity("AppManager");
    }
}
