namespace Vondari.Engine.Physics;

/// <summary>Told when another collider starts to overlap a trigger on (or touching) this object.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Told at every fixed step after the first while the overlap lasts.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>Told once when the overlap ends, or when either collider is disabled or destroyed.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
