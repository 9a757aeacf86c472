namespace ZMR.AdFrame;

/// <summary>Owner groups; each built-in family belongs to one and its ids begin with the group's word.</summary>
public enum AdLimitPresetGroup
{
    Ludra = 0,
    Hobel = 1,
    Quarel = 2,
    Tavik = 3,
    Nelvi = 4,
    Ilvex = 5,
    Vordi = 6,
    Morwel = 7,
    Kasbri = 8,
    Dasko = 9,
    Pemko = 10,
    Jastri = 11,
    Ferrun = 12,
    Teffo = 13,
    Ostel = 14,
    Common = 15,
    Special = 16,
    Custom = 17,
}
