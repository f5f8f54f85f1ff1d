using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.Logic
{
    /// <summary>
    /// Draws the fishing line every frame from the top of the bobber down to the hook, in the line's colour.
    /// The line holder marks where the line is tied on a bobber at rest; the point follows the bobber as it
    /// drifts, dips and tilts.
    /// </summary>
    public sealed class FishingLine : Component
    {
        public const float DefaultWidth = 0.018f;

        private Transform? _lineContainer;
        private Transform? _floatContainer;
        private Transform? _hookContainer;
        private LineRenderer? _renderer;

        public Color Color { get; private set; } = Color.white;

        /// <summary>The line's world points, top first (after the last frame's update).</summary>
        public IReadOnlyList<Vector3> Points => _renderer?.Positions ?? Array.Empty<Vector3>();

        public void Bind(Transform? lineContainer, Transform? floatContainer, Transform? hookContainer, Material? material, Color color)
        {
            _lineContainer = lineContainer;
            _floatContainer = floatContainer;
            _hookContainer = hookContainer;
            Color = color;
            _renderer = GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();
            _renderer.material = material;
            _renderer.color = color;
            if (_renderer.startWidth <= 0) _renderer.startWidth = DefaultWidth;
            if (_renderer.endWidth <= 0) _renderer.endWidth = DefaultWidth;
            _renderer.positionCount = 2;
            Draw();
        }

        protected override void LateUpdate() => Draw();

        private void Draw()
        {
            if (_renderer == null || _hookContainer == null) return;
            _renderer.SetPosition(0, TopPoint());
            _renderer.SetPosition(1, _hookContainer.position);
        }

        /// <summary>
        /// The tie point. At rest the bobber holder sits at the rig's origin, so the line holder's place in the
        /// rig's frame is the tie point in the holder's frame; carried by the holder it follows every drift and tilt.
        /// </summary>
        private Vector3 TopPoint()
        {
            if (_lineContainer == null) return _floatContainer != null ? _floatContainer.position : _hookContainer!.position;
            var rig = _lineContainer.parent;
            if (_floatContainer == null || rig == null) return _lineContainer.position;
            return _floatContainer.TransformPoint(rig.InverseTransformPoint(_lineContainer.position));
        }
    }
}
