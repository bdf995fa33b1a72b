/*
 * Supplies the keys under which Observer files its callback sets. Topics are independent:
 * notifying COLLECT_COIN does not reach callbacks added for COLLECT_STH. No payload type is tied
 * to a value, so a subscriber gets a plain object.
 */
namespace DesignPattern
{
    /// <summary>Game events carried by the <see cref="Observer"/>. The values are fixed.</summary>
    public enum EventID : int
    {
        NONE = 0,
        START_GAME = 1,
        BUY_PRODUCT_SUCCESS = 2,
        RESTORE_PURCHASE_SUCCESS = 3,
        NEXT_LEVEL = 4,
        HIT_OBSTACLE = 5,
        COLLECT_STH = 6,
        COLLECT_ATTACK = 7,
        COLLECT_ENERGY = 8,
        COLLECT_COIN = 9,
        COLLECT_KEY = 10,
        COLLECT_MEAT = 11,
        START_ENDING = 12,
        REVIVE = 13,
        BEAT_THEM = 14,
        DEAD_ON_ROAD = 15,
        DEAD_ON_ENDING = 16,
        EVOLVE_ON_ENDING_STAGE = 17,
        FIGHT_ON_ENDING_STAGE = 18,
        COIN_CHANGE = 19,
        PET_STATE_CHANGE = 20,
        SKIN_STATE_CHANGE = 21,
        UPGRADE = 22,
        CHANGE_SKIN = 23,
    }
}
