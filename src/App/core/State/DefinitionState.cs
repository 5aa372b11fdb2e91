namespace Common;

// The picture quality setting is kept in the global state, below the options page that changes it.
public partial class Setting_Options
{
    public enum DefinitionState
    {
        HD = 0,
        SD = 1,
    }
}
