using System.Numerics;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>
/// Eyes and mouth drawn from grid textures: each texture holds its expressions as cells of a grid
/// (numbered left to right, top row first), and showing an expression points the renderer's
/// texture coordinates (or a UI texture image's rectangle) at its cell. The eyes blink by
/// themselves at random intervals; the mouth shows a cell, or cycles its talk cells for a while.
/// </summary>
public class FaceControl : ScriptBehaviour
{
    private const string TextureName = "_MainTex";

    // Eyes
    public Renderer? eyeRenderer;
    public TextureImage? eyeImage;
    public int eyeColumns = 4;
    public int eyeRows = 4;
    public int eyeOpenCell;
    /// <summary>The cells of one blink, in order; the eyes open again after the last.</summary>
    public int[] blinkCells = [1, 2, 1];
    public float blinkFrameTime = 0.05f;
    public float blinkIntervalMin = 2f;
    public float blinkIntervalMax = 5f;
    public bool autoBlink = true;

    // Mouth
    public Renderer? mouthRenderer;
    public TextureImage? mouthImage;
    public int mouthColumns = 4;
    public int mouthRows = 4;
    public int mouthIdleCell;
    /// <summary>The cells cycled while talking.</summary>
    public int[] talkCells = [1, 2, 3, 2];
    public float talkFrameTime = 0.1f;

    private int _eyeCell;
    private int _blinkStep = -1;
    private float _blinkClock;
    private float _nextBlink;
    private int _mouthCell;
    private float _talkLeft;
    private int _talkStep;
    private float _talkClock;
    private HashSet<string>? _reported;

    /// <summary>The eye cell shown now.</summary>
    public int EyeCell => _eyeCell;

    /// <summary>The mouth cell shown now.</summary>
    public int MouthCell => _mouthCell;

    public bool IsBlinking => _blinkStep >= 0;

    public bool IsTalking => _talkLeft > 0f;

    protected override void OnEnable()
    {
        _blinkStep = -1;
        _talkLeft = 0f;
        SetEye(eyeOpenCell);
        SetMouth(mouthIdleCell);
        ScheduleBlink();
    }

    /// <summary>Shows eye cell <paramref name="cell"/> (ends a blink in progress).</summary>
    public void SetEye(int cell)
    {
        _blinkStep = -1;
        ShowEye(cell);
    }

    /// <summary>Starts a blink now.</summary>
    public void Blink()
    {
        if (blinkCells is not { Length: > 0 }) return;
        _blinkStep = 0;
        _blinkClock = 0f;
        ShowEye(blinkCells[0]);
    }

    /// <summary>Shows mouth cell <paramref name="cell"/> (ends talking).</summary>
    public void SetMouth(int cell)
    {
        _talkLeft = 0f;
        ShowMouth(cell);
    }

    /// <summary>Cycles the talk cells for <paramref name="seconds"/>, then shows the idle mouth.</summary>
    public void Talk(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f || talkCells is not { Length: > 0 }) return;
        _talkLeft = seconds;
        _talkStep = 0;
        _talkClock = 0f;
        ShowMouth(talkCells[0]);
    }

    public void StopTalk() => SetMouth(mouthIdleCell);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0f)) return;
        UpdateEyes(dt);
        UpdateMouth(dt);
    }

    private void UpdateEyes(float dt)
    {
        if (_blinkStep >= 0)
        {
            _blinkClock += dt;
            float frame = Positive(blinkFrameTime, 0.05f, nameof(blinkFrameTime));
            while (_blinkStep >= 0 && _blinkClock >= frame)
            {
                _blinkClock -= frame;
                _blinkStep++;
                if (_blinkStep >= blinkCells.Length)
                {
                    _blinkStep = -1;
                    ShowEye(eyeOpenCell);
                    ScheduleBlink();
                }
                else ShowEye(blinkCells[_blinkStep]);
            }
            return;
        }
        if (!autoBlink) return;
        _nextBlink -= dt;
        if (_nextBlink <= 0f) Blink();
    }

    private void UpdateMouth(float dt)
    {
        if (_talkLeft <= 0f) return;
        _talkLeft -= dt;
        if (_talkLeft <= 0f)
        {
            ShowMouth(mouthIdleCell);
            return;
        }
        _talkClock += dt;
        float frame = Positive(talkFrameTime, 0.1f, nameof(talkFrameTime));
        while (_talkClock >= frame)
        {
            _talkClock -= frame;
            _talkStep = (_talkStep + 1) % talkCells.Length;
        }
        ShowMouth(talkCells[_talkStep]);
    }

    private void ScheduleBlink()
    {
        float min = Positive(blinkIntervalMin, 2f, nameof(blinkIntervalMin));
        float max = Math.Max(min, Positive(blinkIntervalMax, 5f, nameof(blinkIntervalMax)));
        _nextBlink = min + (float)System.Random.Shared.NextDouble() * (max - min);
    }

    private void ShowEye(int cell)
    {
        _eyeCell = cell;
        Show(eyeRenderer, eyeImage, eyeColumns, eyeRows, cell, "eye");
    }

    private void ShowMouth(int cell)
    {
        _mouthCell = cell;
        Show(mouthRenderer, mouthImage, mouthColumns, mouthRows, cell, "mouth");
    }

    /// <summary>The texture rectangle of a cell: cells run left to right from the top row.</summary>
    public static Rect CellRect(int columns, int rows, int cell)
    {
        int column = cell % columns, row = cell / columns;
        float w = 1f / columns, h = 1f / rows;
        return new Rect(column * w, 1f - (row + 1) * h, w, h);
    }

    private void Show(Renderer? renderer, TextureImage? image, int columns, int rows, int cell, string part)
    {
        if (columns <= 0 || rows <= 0 || cell < 0 || cell >= columns * rows)
        {
            Report("the " + part + " cell " + cell + " is not in its grid of " + columns + " x " + rows);
            return;
        }
        var r = CellRect(columns, rows, cell);
        if (renderer is not null && IsAlive(renderer))
        {
            var m = renderer.material;
            m.SetTextureScale(TextureName, new Vector2(r.width, r.height));
            m.SetTextureOffset(TextureName, new Vector2(r.x, r.y));
        }
        if (image is not null && IsAlive(image)) image.uvRect = r;
    }

    private float Positive(float value, float fallback, string field)
    {
        if (float.IsFinite(value) && value > 0f) return value;
        Report(field + " is " + value + "; " + fallback + " s is used");
        return fallback;
    }

    private void Report(string problem)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(problem)) BaseLogger.LogWarning("FaceControl on \"" + ObjectPaths.Of(this) + "\": " + problem + ".");
    }
}
