using Quaysong.Engine;

/// <summary>Sprite sequences for flip-book animations: clip n is <c>asset[n]</c>, each a list of frames in order.</summary>
public class SpriteAnimationClip : DataAsset
{
    [Serializable]
    public class Clip
    {
        public Sprite?[] sprites = [];
    }

    public Clip[] clips = [new Clip { sprites = new Sprite?[1] }];

    public Clip this[int n] => clips[n];

    public int Length => clips.Length;
}
