/// <summary>Fallback names of the common sword looks, indexed by appearance id.</summary>
public static class BraskSwordNames
{
    private const string IronSword = "철검";

    /// <summary>
    /// The table is built once, when the class is first used, and ForId then reads it without any
    /// further work.
    /// </summary>
    private static readonly string[] names = BuildNames();

    /// <summary>
    /// Ids outside 1 to 45 get the plain fallback, so the index stays inside the table: ForId(0),
    /// ForId(-3) and ForId(46) all return IronSword, while ForId(45) reads the last slot. Raising
    /// the upper limit needs a larger table as well.
    /// </summary>
    public static string ForId(int id) => id >= 1 && id <= 45 ? names[id] : IronSword;

    private static string[] BuildNames()
    {
        // There are 46 slots so that an id is its own index, with slot 0 as filler.
        var table = new string[46];
        table[0] = string.Empty;
        table[1] = "낡은 검";
        // Rows may stand in any order, since each writes to its own id. Every id from 1 to 45
        // needs a row, or ForId would return null for it.
        table[38] = "다듬은 검";
        table[39] = "쓸 만한 철검";
        table[2] = "두꺼운 철검";
        table[3] = "휴대용 철문";
        table[4] = "성질난 쇳조각";
        table[5] = "물어뜯는 검";
        table[6] = "마력의 파편";
        table[7] = "각성의 검";
        table[8] = "뭔가 이상한 철판 대검";
        table[40] = "이중 철판 대검";
        table[9] = "통째로 뜯어낸 성문";
        table[10] = "손잡이 달린 요새";
        table[11] = "산맥을 짓누르는 성채";
        table[12] = "대륙을 가르는 철의 성채";
        table[13] = "빛이 깃든 은빛 검";
        table[41] = "축복이 새겨진 검";
        table[14] = "어둠을 가르는 서광의 검";
        table[15] = "왕의 자격을 묻는 성검";
        table[16] = "새벽을 여는 약속의 성검";
        table[17] = "엑스칼리버";
        table[18] = "이게 톱인지 검인지";
        table[42] = "철판도 씹는 톱검";
        table[19] = "맞물려 도는 강철 톱검";
        table[20] = "강철을 갈아먹는 분쇄검";
        table[21] = "산맥을 깎는 절단기";
        table[22] = "멈추지 않는 파멸의 톱니";
        table[23] = "어린 용의 송곳니";
        table[43] = "용의 비늘을 두른 검";
        table[24] = "역린을 세운 용검";
        table[25] = "날개를 펼친 비룡검";
        table[26] = "용왕의 숨결을 두른 검";
        table[27] = "마검 : 드레곤슬레이어";
        table[28] = "주문 새긴 룬검";
        table[44] = "깨어나는 마력의 룬검";
        table[29] = "마력 과충전검";
        table[30] = "대마법사의 마력기관";
        table[31] = "현실에 금을 내는 검";
        table[32] = "아카샤 · 창세를 품은 검";
        table[33] = "부러져도 붙어 있는 검";
        table[45] = "혼자 있기 싫은 검";
        table[34] = "검을 거느리는 검";
        table[35] = "양심 없는 검";
        table[36] = "천검을 거느린 군주";
        table[37] = "이기어검(以氣馭劍)";
        return table;
    }
}
