/// <summary>A plain user record; no operation of the game creates one.</summary>
public class CusUserData
{
    public int Id;
    public string Name = "";

    public void Init(int id, string name)
    {
        Id = id;
        Name = name;
    }
}

public class CusUserDataAA
{
}

public class CusUserDataBB
{
}

public class CusUserDataCC
{
}

/// <summary>A plain task record; no operation of the game creates one.</summary>
public class ServerTaskEntity
{
    public int Id;
    public int Status;
}
