using System.Numerics;
using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Retention;

/// <summary>One prize segment of the wheel: what it pays, its weight in the draw and its angle.</summary>
public sealed class RoulettePrize : Behaviour
{
    public RewardType type;
    public int chance = 10;
    public float angle;
    public AudioClip? sound;
    public string sprite = "";
    public Sprite? portrait;
    public int num;
    public Label? text;

    protected override void Awake() => Show();

    public void ItemInit(RewardType _type, int _chance, float _angle, string _sprite, int _num, AudioClip? _sound)
    {
        type = _type;
        chance = _chance;
        angle = _angle;
        sprite = _sprite;
        num = _num;
        sound = _sound;
        Show();
        // Cards carry no number: the picture takes the label's place.
        if (type is RewardType.card1 or RewardType.card2)
        {
            text?.gameObject.SetActive(false);
            if (portrait != null) portrait.transform.localPosition = new Vector3(0, 120, 0);
        }
    }

    private void Show()
    {
        if (text != null) text.text = PrizeText.Slice(type, num);
        if (portrait != null && sprite.Length > 0) portrait.spriteName = sprite;
    }
}
