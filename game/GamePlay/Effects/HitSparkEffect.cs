using Engine.Scene;
using Engine.Timing;
using Engine.UI;
using GameCore.Content;
using GameCore.Services;

namespace GamePlay.Effects;

/// <summary>
/// A hit spark: the component of an effect template. It draws a star on a UI layer that grows and fades, then hands
/// its object back to the effect pool. A pooled object plays again when it is spawned again.
/// </summary>
public sealed class HitSparkEffect : Component
{
    public float Lifetime = 0.35f;

    public string Picture = "Assets/Effects/hit_spark.png";

    private UIImage? _image;
    private float _age;
    private bool _playing;

    public bool Playing => _playing;

    /// <summary>Called once when the spark has finished and went back to the pool.</summary>
    public Action? Done { get; set; }

    public void Play(UIPanel layer, float x, float y)
    {
        if (_image == null || _image.IsDisposed)
        {
            _image = new UIImage { Touchable = false, SortingOrder = 9000 };
            var tex = GameAssets.LoadTexture(GameAssets.DefaultPackage, Picture);
            if (tex != null) _image.Texture = new UITexture(tex);
        }
        if (_image.Parent != layer) layer.AddChild(_image);
        _cx = x;
        _cy = y;
        _age = 0;
        _playing = true;
        _image.Visible = true;
        Place(0);
    }

    private float _cx;
    private float _cy;

    protected override void Update()
    {
        if (!_playing || _image == null) return;
        _age += Time.DeltaTime;
        var k = Lifetime <= 0 ? 1 : _age / Lifetime;
        if (k >= 1)
        {
            _playing = false;
            _image.Visible = false;
            var done = Done;
            Done = null;
            GameServices.Effects.Despawn(SceneObject);
            done?.Invoke();
            return;
        }
        Place(k);
    }

    protected override void OnDisable()
    {
        _playing = false;
        if (_image != null) _image.Visible = false;
    }

    protected override void OnDestroy() => _image?.Dispose();

    private void Place(float k)
    {
        var size = 50 + 60 * k;
        _image!.SetSize(size, size);
        _image.SetXY(_cx - size / 2, _cy - size / 2);
        _image.Alpha = 1 - k * k;
    }
}
