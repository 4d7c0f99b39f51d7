namespace Zavod.Vision;

/// <summary>A model file read back: its state and, when it is valid, the model.</summary>
public readonly record struct StoredModel(StoredModelState State, TargetModel? Model)
{
    public bool IsValid => State == StoredModelState.Valid && Model is not null;
}
