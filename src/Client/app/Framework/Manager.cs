/// <summary>Base of every manager the facade keeps.</summary>
public class Manager : Base
{
}
