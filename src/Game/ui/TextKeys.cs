namespace Empina.Game.Ui;

/// <summary>
/// Every text key the game asks the language table for: the keys its code looks up and the keys
/// its screens' labels carry. The language file must hold each of them in every language.
/// </summary>
public static class TextKeys
{
    public static readonly string[] Languages = { "en", "pt", "es", "id" };

    /// <summary>Keys looked up by the game's code.</summary>
    public static readonly string[] Code =
    {
        // session start
        "free_mode_opening_alert",
        // deliveries
        "gameplay_alert_get_first_delivery",
        "gameplay_alert_delivery_burger",
        "gameplay_alert_delivery_finished",
        "gameplay_alert_delivery_next_burger",
        "gameplay_alert_all_delivery_finished",
        "gameplay_alert_money_earned",
        "gameplay_alert_wheelie_time",
        "gameplay_alert_plus_thirty_seconds",
        "gameplay_delivery_price",
        "gameplay_trick_delivery_done",
        "fall_bike_subtitle",
        // the same texts where gifts are delivered
        "gameplay_alert_get_first_delivery_xmas",
        "gameplay_alert_delivery_burger_xmas",
        "gameplay_alert_delivery_finished_xmas",
        "gameplay_alert_delivery_next_burger_xmas",
        "gameplay_alert_all_delivery_finished_xmas",
        "gameplay_delivery_price_xmas",
        "gameplay_trick_delivery_done_xmas",
        // tricks
        "gameplay_trick_wheelie",
        "gameplay_trick_bonus_time",
        "gameplay_infringement_wheelie",
        "gameplay_infringement_speed",
        "gameplay_infringement_rev_bombing",
        // Christmas event and store
        "xmas_event_gifts_delivered_counter",
        // police, thugs and dogs
        "gameplay_money_made_in_session",
        "gameplay_police_captured_moto",
        "gameplay_police_captured_last_chance",
        "gameplay_police_captured_and_released",
        "gameplay_alert_crimes_cleared",
        "gameplay_alert_moto_retrieved",
        "gameplay_trick_lost_cops",
        "gameplay_trick_thugs_eliminated",
        "gameplay_trick_lost_thugs",
        "gameplay_trick_lost_dogs",
        // store
        "garage_moto_year",
        "garage_moto_power",
        "garage_moto_top_speed",
        "garage_price_next_update",
        "garage_btn_use",
        "garage_price_its_yours",
        "garage_btn_follow",
        "garage_price_follow_to_unlock",
        "garage_btn_event_not_completed",
        "garage_btn_buy",
        "garage_btn_no_money",
        "garage_btn_moto_selected",
        "store_link_failed",
        "unit_horsepower",
        "unit_kilometres_per_hour",
        // the start of a ride and the first rides' hints
        "start_go",
        "hint_steer_keyboard",
        "hint_steer_touch",
        "hint_steer_gamepad",
        "hint_wheelie_keyboard",
        "hint_wheelie_touch",
        "hint_wheelie_gamepad",
        "hint_get_up_keyboard",
        "hint_get_up_touch",
        "hint_get_up_gamepad",
        // the route's distance
        "hud_route_distance_m",
        "hud_route_distance_km",
    };

    /// <summary>Keys carried by the labels of the menus and play screens.</summary>
    public static readonly string[] Labels =
    {
        // shared
        "common_btn_back",
        "common_btn_close",
        "common_btn_ok",
        "common_btn_main_menu",
        // main menu
        "menu_btn_play",
        "menu_btn_store",
        "menu_btn_settings",
        "menu_btn_credits",
        "menu_btn_quit",
        "menu_money_label",
        // game modes
        "modes_title",
        "modes_btn_delivery",
        "modes_delivery_description",
        "modes_btn_free_ride",
        "modes_free_ride_description",
        "modes_btn_xmas_event",
        "modes_xmas_event_description",
        // store
        "store_title",
        "store_btn_next",
        "store_btn_previous",
        "store_paint_variants",
        "store_follow_hint",
        "store_gifts_hint",
        // settings
        "settings_title",
        "settings_resolution",
        "settings_resolution_low",
        "settings_resolution_medium",
        "settings_resolution_native",
        "settings_render_distance",
        "settings_render_distance_low",
        "settings_render_distance_medium",
        "settings_render_distance_high",
        "settings_fps",
        "settings_fps_30",
        "settings_fps_60",
        "settings_fps_unlimited",
        "settings_material",
        "settings_material_low",
        "settings_material_normal",
        "settings_controls",
        "settings_controls_touch",
        "settings_controls_gamepad",
        "settings_controls_keyboard",
        "settings_sound",
        "settings_minimap",
        // credits
        "credits_title",
        "credits_body",
        "credits_libraries",
        "credits_fonts",
        // loading
        "loading_text",
        // select-bike pop-up
        "popup_select_moto_title",
        "popup_select_moto_body",
        "popup_btn_ride_starter",
        "popup_btn_go_to_store",
        // progress-not-saved pop-up
        "popup_not_saving_title",
        "popup_not_saving_body",
        // gameplay
        "hud_money_label",
        "hud_time_label",
        "hud_btn_pause",
        "hud_btn_camera",
        "hud_btn_view",
        "hud_btn_grau",
        "hud_btn_rev_bomb",
        "hud_btn_get_off",
        "hud_btn_get_on",
        "hud_letters_collected",
        "hud_all_letters_collected",
        "hud_minimap_north",
        // pause
        "pause_title",
        "pause_btn_resume",
        "pause_btn_back_on_road",
        "pause_btn_restart",
        "pause_btn_controls",
        // fall
        "fall_bike_title",
        "fall_btn_get_up",
        "fall_btn_watch_ad",
        // crime committed
        "crime_title",
        "crime_btn_watch_ad",
        "crime_btn_continue",
        // bike stolen
        "bike_stolen_title",
        "bike_stolen_body",
        "bike_stolen_btn_watch_ad",
        // game over
        "gameover_title",
        "gameover_btn_collect",
        "gameover_btn_play_again",
        "gameover_btn_watch_ad",
        // free-ride options
        "free_mode_options_title",
        "free_mode_btn_play",
        "free_mode_btn_return",
        "free_mode_toggle_dogs",
        "free_mode_toggle_police",
        "free_mode_toggle_thugs",
        // Christmas event
        "xmas_event_title",
        // gameplay ad window
        "ad_loading_text",
        // controls help
        "controls_title",
        "controls_accelerate",
        "controls_brake",
        "controls_steer",
        "controls_wheelie",
        "controls_rev_bomb",
        "controls_hand_brake",
        "controls_camera",
        "controls_walk",
        "controls_run",
        "controls_get_off",
        "controls_pause",
        "controls_gamepad",
    };

    /// <summary>Every key the language file must hold, in every language.</summary>
    public static IEnumerable<string> Required => Code.Concat(Labels);
}
