using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.App.AR.Scanner;

/// <summary>Spins the loading panel's icon clockwise, one and a half turns a second.</summary>
public sealed class LoadingIconRotator : Component
{
    public const float rotationSpeed = 540;

    public Transform? rotatePoint;

    protected override void Start() => rotatePoint = Transform;

    protected override void Update()
    {
        if (rotatePoint is not null)
        {
            rotatePoint.LocalRotationZ -= rotationSpeed * Time.DeltaTime;
        }
    }
}
