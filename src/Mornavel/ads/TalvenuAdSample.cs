namespace Mornavel;

public class TalvenuAdSample
{
    public const string SCENE_NAME = "TalvenuAdSample";
}
