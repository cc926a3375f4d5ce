using Mornavel.Engine.Scene;
using Mornavel.Ui;

namespace Mornavel.Table;

/// <summary>The pulse of the highlight: alpha to 0.5 over 0.5 s, back to 1 over 0.5 s, repeated while shown.</summary>
public partial class CardEffect
{
    /// <summary>The step of the pulse.</summary>
    public enum State
    {
        NONE = 0,
        ANIME_1 = 1,
        ANIME_1_END = 2,
        ANIME_2 = 3,
        ANIME_2_END = 4,
    }

    private const float PulseTime = 0.5f;
    private const float PulseLowAlpha = 0.5f;

    public State state = State.NONE;

    /// <summary>True: shows the highlight and starts the pulse from the present alpha. False: stops it where it is and hides it.</summary>
    public void SetView(bool viewFlg)
    {
        if (viewFlg)
        {
            SceneObject.SetActive(true);
            StartPhase(State.ANIME_1, PulseLowAlpha, State.ANIME_1_END);
            return;
        }
        SceneObject.GetComponent<MyTween>()?.Clear();
        state = State.NONE;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (state == State.ANIME_1_END) StartPhase(State.ANIME_2, 1f, State.ANIME_2_END);
        else if (state == State.ANIME_2_END) StartPhase(State.ANIME_1, PulseLowAlpha, State.ANIME_1_END);
    }

    private void StartPhase(State running, float alpha, State ended)
    {
        state = running;
        var tween = MyTween.Add(SceneObject, PulseTime, 0f, MyTween.Loop.ONCE);
        tween.OnStart = null;
        tween.OnUpdate = null;
        tween.OnFinish = () => state = ended;
        tween.Fade(alpha, MyTween.EaseLiner);
    }
}
