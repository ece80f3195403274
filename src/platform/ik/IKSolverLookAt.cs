using System.Numerics;

namespace Engine;

public sealed class IKSolverLookAt
{
    public Transform? target;
    /// <summary>The point looked at when there is no target.</summary>
    public Vector3 IKPosition;
    public float IKPositionWeight = 1f;
    public float bodyWeight = 0.5f, headWeight = 1f, eyesWeight = 1f;
    /// <summary>0 turns freely; 1 turns nothing toward a point straight behind, half way toward one at the side.</summary>
    public float clampWeight = 0.5f, clampWeightHead = 0.5f, clampWeightEyes = 0.5f;
    public List<Transform> spine = new();
    public Transform? head;
    public List<Transform> eyes = new();

    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0.5f,
        float clampWeight = 0.5f, float clampWeightHead = 0.5f, float clampWeightEyes = 0.3f)
    {
        IKPositionWeight = weight; this.bodyWeight = bodyWeight; this.headWeight = headWeight; this.eyesWeight = eyesWeight;
        this.clampWeight = clampWeight; this.clampWeightHead = clampWeightHead; this.clampWeightEyes = clampWeightEyes;
    }
}
