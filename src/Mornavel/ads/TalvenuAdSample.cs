namespace Mornavel;

public partial class TalvenuAdSample
{
    public const string SCENE_NAME = "TalvenuAdSample";
}
