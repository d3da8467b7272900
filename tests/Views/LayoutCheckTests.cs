/*
 * Builds a small UI package in memory, puts one of its components on the UI root and compares what
 * LayoutCheck reports with the expected sentences. The Package text and the picture drawn by
 * sheetPng meet in panel, through which both tests get their component, already wired for taps and
 * pulsing. Rules pairs fixture names with the exact problem expected, or null for silence, and the
 * theory runs one row at a time. The fact uses the larger Panel fixture instead, because there the
 * interesting problems appear only after a controller turns to another page. The package registry
 * and the UI root are reached through statics, so panel runs the test kit's init before it touches
 * either.
 */
using Engine;
using Game;
using Gui;
using SkiaSharp;
using Xunit;

namespace Tests.Views;

/// <summary>
/// Each rule of the layout check on a small package: for every rule a panel where it names a node and one,
/// close to it, that it leaves alone, checked as shown. A panel that names something names exactly that
/// one problem, so each fixture shows one rule; a page no opened state shows is checked as shown too.
/// </summary>
public class LayoutCheckTests
{
    // "sheet" draws a one-pixel rim round its 16 x 16 middle (the dialogs' sheet with its brown edge), "plate" is flat
    const string Package = """
    {
      "name": "lcheck",
      "textures": [ { "name": "atlas0", "width": 32, "height": 16 } ],
      "images": [
        { "name": "sheet", "texture": "atlas0", "width": 16, "height": 16, "region": [0, 0, 16, 16] },
        { "name": "plate", "texture": "atlas0", "width": 16, "height": 16, "region": [16, 0, 16, 16] } ],
      "components": [
        { "name": "Shop", "width": 150, "height": 60, "extension": "Button", "button": { "title": "经理" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "plate" },
            { "kind": "text", "name": "title", "x": 56, "y": 16, "width": 94, "height": 28, "text": "经理", "fontSize": 22, "align": "center" },
            { "kind": "loader", "name": "loaderIcon", "x": 4, "y": 4, "width": 52, "height": 52, "url": "" } ],
          "controllers": [ { "name": "c1", "selected": 0, "pages": [
            { "name": "0", "values": [ { "node": "loaderIcon", "visible": false } ] },
            { "name": "1", "values": [ { "node": "loaderIcon", "visible": true } ] } ] } ] },
        { "name": "ShopWithHead", "width": 150, "height": 60, "extension": "Button", "button": { "title": "经理" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "plate" },
            { "kind": "text", "name": "title", "x": 56, "y": 16, "width": 94, "height": 28, "text": "经理", "fontSize": 22, "align": "center" },
            { "kind": "loader", "name": "loaderIcon", "x": 4, "y": 4, "width": 52, "height": 52, "url": "ui://lcheck/plate" } ] },
        { "name": "Price", "width": 150, "height": 60, "extension": "Button", "button": { "title": "" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "plate" },
            { "kind": "image", "name": "coin", "x": 50, "y": 18, "width": 24, "height": 24, "image": "plate" },
            { "kind": "text", "name": "amount", "x": 78, "y": 18, "width": 40, "height": 24, "text": "12", "fontSize": 20 } ] },
        { "name": "Go", "width": 150, "height": 60, "extension": "Button", "button": { "title": "开始" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "plate" },
            { "kind": "text", "name": "title", "x": 0, "y": 16, "width": 150, "height": 28, "text": "开始", "fontSize": 22, "align": "center" } ] },
        { "name": "Card", "width": 172, "height": 200,
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 172, "height": 200, "image": "plate" },
            { "kind": "text", "name": "full", "x": 0, "y": 164, "width": 172, "height": 24, "text": "已满级", "fontSize": 18, "align": "center" },
            { "kind": "text", "name": "count", "x": 50, "y": 164, "width": 110, "height": 24, "text": "", "fontSize": 18 },
            { "kind": "text", "name": "level", "x": 0, "y": 120, "width": 172, "height": 20, "text": "5", "fontSize": 18, "align": "center" },
            { "kind": "text", "name": "paged", "x": 0, "y": 122, "width": 172, "height": 20, "text": "MAX", "fontSize": 18, "align": "center" },
            { "kind": "loader", "name": "convertIcon", "x": 10, "y": 20, "width": 36, "height": 36, "url": "" },
            { "kind": "group", "name": "hidden", "x": 0, "y": 60, "width": 172, "height": 40, "visible": false },
            { "kind": "loader", "name": "groupedIcon", "x": 60, "y": 60, "width": 36, "height": 36, "url": "", "group": "hidden" },
            { "kind": "loader", "name": "tapHere", "x": 110, "y": 20, "width": 36, "height": 36, "url": "" } ],
          "controllers": [ { "name": "c1", "selected": 0, "pages": [
            { "name": "0", "values": [ { "node": "paged", "visible": false } ] },
            { "name": "1", "values": [ { "node": "paged", "visible": true } ] } ] } ] },
        { "name": "Panel", "width": 576, "height": 1024,
          "children": [
            { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "plate" },
            { "kind": "button", "name": "cc_buttonShop", "x": 40, "y": 140, "width": 150, "height": 60, "src": "Shop" },
            { "kind": "button", "name": "cc_buttonLvup", "x": 240, "y": 140, "width": 150, "height": 60, "src": "Price" },
            { "kind": "component", "name": "cc_card", "x": 40, "y": 300, "width": 172, "height": 200, "src": "Card" } ] },

        { "name": "HolderOut", "width": 100, "height": 100, "children": [ { "kind": "image", "name": "part", "x": 80, "y": 20, "width": 40, "height": 40, "image": "plate" } ] },
        { "name": "HolderIn", "width": 100, "height": 100, "children": [ { "kind": "image", "name": "part", "x": 20, "y": 20, "width": 40, "height": 40, "image": "plate" } ] },
        { "name": "CustomJoyStick", "width": 576, "height": 300, "children": [ { "kind": "image", "name": "base", "x": 200, "y": -40, "width": 176, "height": 176, "image": "plate" } ] },
        { "name": "touchAreaNamed", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_joystick", "x": 0, "y": 0, "width": 576, "height": 300, "src": "CustomJoyStick" } ] },
        { "name": "touchAreaQuiet", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_joystick", "x": 0, "y": 700, "width": 576, "height": 300, "src": "CustomJoyStick" } ] },
        { "name": "insideHolderNamed", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_box", "x": 100, "y": 100, "width": 100, "height": 100, "src": "HolderOut" } ] },
        { "name": "insideHolderQuiet", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_box", "x": 100, "y": 100, "width": 100, "height": 100, "src": "HolderIn" } ] },

        { "name": "insideFrameNamed", "width": 576, "height": 1024, "children": [
          { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "plate" },
          { "kind": "image", "name": "cc_stray", "x": 100, "y": 950, "width": 60, "height": 60, "image": "plate" } ] },
        { "name": "insideFrameQuiet", "width": 576, "height": 1024, "children": [
          { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "plate" },
          { "kind": "image", "name": "cc_stray", "x": 100, "y": 800, "width": 60, "height": 60, "image": "plate" } ] },

        { "name": "screenNamed", "width": 576, "height": 1024, "children": [
          { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "plate" },
          { "kind": "image", "name": "cc_customGoldBar", "x": 20, "y": 120, "width": 180, "height": 48, "image": "plate" } ] },
        { "name": "screenOffNamed", "width": 576, "height": 1024, "children": [
          { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "plate" },
          { "kind": "image", "name": "cc_customGoldBar", "x": 20, "y": -20, "width": 180, "height": 48, "image": "plate" } ] },
        { "name": "screenQuiet", "width": 576, "height": 1024, "children": [
          { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "plate" },
          { "kind": "image", "name": "cc_customGoldBar", "x": 20, "y": 24, "width": 180, "height": 48, "image": "plate" } ] },

        { "name": "overNamed", "width": 576, "height": 1024, "children": [
          { "kind": "button", "name": "cc_buttonGo", "x": 100, "y": 100, "width": 150, "height": 60, "src": "Go" },
          { "kind": "image", "name": "cc_bubble", "x": 120, "y": 110, "width": 60, "height": 60, "image": "plate" } ] },
        { "name": "overQuiet", "width": 576, "height": 1024, "children": [
          { "kind": "button", "name": "cc_buttonGo", "x": 100, "y": 100, "width": 150, "height": 60, "src": "Go" },
          { "kind": "image", "name": "cc_dot", "x": 230, "y": 100, "width": 20, "height": 14, "image": "plate" } ] },

        { "name": "BadgeOnText", "width": 200, "height": 60, "children": [
          { "kind": "text", "name": "label", "x": 10, "y": 16, "width": 120, "height": 28, "text": "价格", "fontSize": 22 },
          { "kind": "image", "name": "mark", "x": 40, "y": 20, "width": 24, "height": 24, "image": "plate" } ] },
        { "name": "BadgeBesideText", "width": 200, "height": 60, "children": [
          { "kind": "text", "name": "label", "x": 10, "y": 16, "width": 120, "height": 28, "text": "价格", "fontSize": 22 },
          { "kind": "image", "name": "mark", "x": 150, "y": 20, "width": 24, "height": 24, "image": "plate" } ] },
        { "name": "badgeTextNamed", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_row", "x": 100, "y": 400, "width": 200, "height": 60, "src": "BadgeOnText" } ] },
        { "name": "badgeTextQuiet", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_row", "x": 100, "y": 400, "width": 200, "height": 60, "src": "BadgeBesideText" } ] },

        { "name": "BadgeLow", "width": 100, "height": 80, "children": [
          { "kind": "image", "name": "icon", "x": 10, "y": 0, "width": 64, "height": 64, "image": "plate" },
          { "kind": "image", "name": "mark", "x": 30, "y": 40, "width": 24, "height": 24, "image": "plate" } ] },
        { "name": "BadgeHigh", "width": 100, "height": 80, "children": [
          { "kind": "image", "name": "icon", "x": 10, "y": 0, "width": 64, "height": 64, "image": "plate" },
          { "kind": "image", "name": "mark", "x": 30, "y": 4, "width": 24, "height": 24, "image": "plate" } ] },
        { "name": "badgePictureNamed", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_pic", "x": 100, "y": 400, "width": 100, "height": 80, "src": "BadgeLow" } ] },
        { "name": "badgePictureQuiet", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_pic", "x": 100, "y": 400, "width": 100, "height": 80, "src": "BadgeHigh" } ] },

        { "name": "wideNamed", "width": 576, "height": 1024, "children": [ { "kind": "text", "name": "cc_label", "x": 100, "y": 400, "width": 60, "height": 30, "text": "一二三四五", "fontSize": 22 } ] },
        { "name": "wideQuiet", "width": 576, "height": 1024, "children": [ { "kind": "text", "name": "cc_label", "x": 100, "y": 400, "width": 120, "height": 30, "text": "一二三四五", "fontSize": 22 } ] },
        { "name": "tallNamed", "width": 576, "height": 1024, "children": [ { "kind": "text", "name": "cc_label", "x": 100, "y": 400, "width": 60, "height": 30, "text": "一\n二\n三", "fontSize": 22 } ] },
        { "name": "tallQuiet", "width": 576, "height": 1024, "children": [ { "kind": "text", "name": "cc_label", "x": 100, "y": 400, "width": 60, "height": 80, "text": "一\n二\n三", "fontSize": 22 } ] },

        { "name": "BarHalfTrack", "width": 200, "height": 20, "extension": "ProgressBar", "children": [
          { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 100, "height": 20, "image": "plate" },
          { "kind": "image", "name": "bar", "x": 0, "y": 0, "width": 200, "height": 20, "image": "plate" } ] },
        { "name": "BarShortFill", "width": 200, "height": 20, "extension": "ProgressBar", "children": [
          { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 200, "height": 20, "image": "plate" },
          { "kind": "image", "name": "bar", "x": 0, "y": 0, "width": 120, "height": 20, "image": "plate" } ] },
        { "name": "BarWhole", "width": 200, "height": 20, "extension": "ProgressBar", "children": [
          { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 200, "height": 20, "image": "plate" },
          { "kind": "image", "name": "bar", "x": 0, "y": 0, "width": 200, "height": 20, "image": "plate" } ] },
        { "name": "trackPartNamed", "width": 576, "height": 1024, "children": [ { "kind": "progress", "name": "cc_bar", "x": 100, "y": 400, "width": 200, "height": 20, "src": "BarHalfTrack", "value": 100 } ] },
        { "name": "trackFillNamed", "width": 576, "height": 1024, "children": [ { "kind": "progress", "name": "cc_bar", "x": 100, "y": 400, "width": 200, "height": 20, "src": "BarShortFill", "value": 100 } ] },
        { "name": "trackQuiet", "width": 576, "height": 1024, "children": [ { "kind": "progress", "name": "cc_bar", "x": 100, "y": 400, "width": 200, "height": 20, "src": "BarWhole", "value": 100 } ] },

        { "name": "Options", "width": 200, "height": 40, "extension": "ComboBox", "children": [
          { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 200, "height": 40, "image": "plate" },
          { "kind": "text", "name": "title", "x": 10, "y": 8, "width": 180, "height": 24, "text": "", "fontSize": 18 } ] },
        { "name": "optionNamed", "width": 576, "height": 1024, "children": [ { "kind": "combobox", "name": "cc_combo", "x": 100, "y": 400, "width": 200, "height": 40, "src": "Options" } ] },
        { "name": "optionQuiet", "width": 576, "height": 1024, "children": [ { "kind": "combobox", "name": "cc_combo", "x": 100, "y": 400, "width": 200, "height": 40, "src": "Options", "comboItems": [ "一", "二" ], "selectedIndex": 0 } ] },

        { "name": "CoveredName", "width": 200, "height": 100, "children": [
          { "kind": "text", "name": "name", "x": 0, "y": 10, "width": 200, "height": 30, "text": "名字", "fontSize": 22, "align": "center" },
          { "kind": "image", "name": "cover", "x": 80, "y": 0, "width": 64, "height": 64, "image": "plate" } ] },
        { "name": "NameBeside", "width": 200, "height": 100, "children": [
          { "kind": "text", "name": "name", "x": 0, "y": 10, "width": 200, "height": 30, "text": "名字", "fontSize": 22, "align": "center" },
          { "kind": "image", "name": "cover", "x": 130, "y": 0, "width": 64, "height": 64, "image": "plate" } ] },
        { "name": "pictureOverWordsNamed", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_card", "x": 100, "y": 400, "width": 200, "height": 100, "src": "CoveredName" } ] },
        { "name": "pictureOverWordsQuiet", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_card", "x": 100, "y": 400, "width": 200, "height": 100, "src": "NameBeside" } ] },

        { "name": "CountOnIcon", "width": 100, "height": 80, "children": [
          { "kind": "image", "name": "icon", "x": 0, "y": 0, "width": 64, "height": 64, "image": "plate" },
          { "kind": "text", "name": "count", "x": 0, "y": 40, "width": 64, "height": 20, "text": "12", "fontSize": 18, "align": "center" } ] },
        { "name": "CountBesideIcon", "width": 100, "height": 80, "children": [
          { "kind": "image", "name": "icon", "x": 0, "y": 0, "width": 64, "height": 64, "image": "plate" },
          { "kind": "text", "name": "count", "x": 70, "y": 20, "width": 30, "height": 20, "text": "12", "fontSize": 18 } ] },
        { "name": "wordsOverPictureNamed", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_icon", "x": 100, "y": 400, "width": 100, "height": 80, "src": "CountOnIcon" } ] },
        { "name": "wordsOverPictureQuiet", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_icon", "x": 100, "y": 400, "width": 100, "height": 80, "src": "CountBesideIcon" } ] },

        { "name": "FlagOnIcon", "width": 200, "height": 120, "children": [
          { "kind": "image", "name": "icon", "x": 0, "y": 0, "width": 100, "height": 100, "image": "plate" },
          { "kind": "image", "name": "flag", "x": 60, "y": 0, "width": 60, "height": 30, "image": "plate" } ] },
        { "name": "FlagBesideIcon", "width": 200, "height": 120, "children": [
          { "kind": "image", "name": "icon", "x": 0, "y": 0, "width": 100, "height": 100, "image": "plate" },
          { "kind": "image", "name": "flag", "x": 110, "y": 0, "width": 60, "height": 30, "image": "plate" } ] },
        { "name": "markNamed", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_marked", "x": 100, "y": 400, "width": 200, "height": 120, "src": "FlagOnIcon" } ] },
        { "name": "markQuiet", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_marked", "x": 100, "y": 400, "width": 200, "height": 120, "src": "FlagBesideIcon" } ] },

        { "name": "CountOnWord", "width": 172, "height": 48, "children": [
          { "kind": "text", "name": "full", "x": 0, "y": 0, "width": 172, "height": 24, "text": "已满级", "fontSize": 18, "align": "center" },
          { "kind": "text", "name": "count", "x": 50, "y": 0, "width": 110, "height": 24, "text": "15", "fontSize": 18 } ] },
        { "name": "CountBelowWord", "width": 172, "height": 48, "children": [
          { "kind": "text", "name": "full", "x": 0, "y": 0, "width": 172, "height": 24, "text": "已满级", "fontSize": 18, "align": "center" },
          { "kind": "text", "name": "count", "x": 50, "y": 24, "width": 110, "height": 24, "text": "15", "fontSize": 18 } ] },
        { "name": "apartNamed", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_card", "x": 40, "y": 300, "width": 172, "height": 48, "src": "CountOnWord" } ] },
        { "name": "apartQuiet", "width": 576, "height": 1024, "children": [ { "kind": "component", "name": "cc_card", "x": 40, "y": 300, "width": 172, "height": 48, "src": "CountBelowWord" } ] },

        { "name": "iconNamed", "width": 576, "height": 1024, "children": [ { "kind": "loader", "name": "cc_icon", "x": 100, "y": 400, "width": 36, "height": 36, "url": "" } ] },
        { "name": "iconLostNamed", "width": 576, "height": 1024, "children": [ { "kind": "loader", "name": "cc_icon", "x": 100, "y": 400, "width": 36, "height": 36, "url": "ui://lcheck/missing" } ] },
        { "name": "iconQuiet", "width": 576, "height": 1024, "children": [ { "kind": "loader", "name": "cc_icon", "x": 100, "y": 400, "width": 36, "height": 36, "url": "ui://lcheck/plate" } ] },
        { "name": "iconHiddenQuiet", "width": 576, "height": 1024, "children": [
          { "kind": "group", "name": "hidden", "x": 100, "y": 400, "width": 36, "height": 36, "visible": false },
          { "kind": "loader", "name": "cc_icon", "x": 100, "y": 400, "width": 36, "height": 36, "url": "", "group": "hidden" } ] },
        { "name": "iconTapQuiet", "width": 576, "height": 1024, "children": [ { "kind": "loader", "name": "cc_tapHere", "x": 100, "y": 400, "width": 36, "height": 36, "url": "" } ] },

        { "name": "centredNamed", "width": 576, "height": 1024, "children": [ { "kind": "button", "name": "cc_buttonShop", "x": 40, "y": 140, "width": 150, "height": 60, "src": "Shop" } ] },
        { "name": "centredHeadQuiet", "width": 576, "height": 1024, "children": [ { "kind": "button", "name": "cc_buttonShop", "x": 40, "y": 140, "width": 150, "height": 60, "src": "ShopWithHead" } ] },
        { "name": "centredQuiet", "width": 576, "height": 1024, "children": [ { "kind": "button", "name": "cc_buttonLvup", "x": 240, "y": 140, "width": 150, "height": 60, "src": "Price" } ] },

        { "name": "pulseNamed", "width": 576, "height": 1024, "children": [
          { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "sheet" },
          { "kind": "image", "name": "cc_pulsing", "x": 480, "y": 500, "width": 60, "height": 40, "image": "plate" } ] },
        { "name": "pulseQuiet", "width": 576, "height": 1024, "children": [
          { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "sheet" },
          { "kind": "image", "name": "cc_pulsing", "x": 300, "y": 500, "width": 60, "height": 40, "image": "plate" } ] },
        { "name": "pulseRestingQuiet", "width": 576, "height": 1024, "children": [
          { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "sheet" },
          { "kind": "image", "name": "cc_resting", "x": 480, "y": 500, "width": 60, "height": 40, "image": "plate" } ] }
      ]
    }
    """;

    /// <summary>The package's sheet: a 16 x 16 light square with a one-pixel dark rim, beside a flat grey one.</summary>
    static byte[] sheetPng()
    {
        // The size has to agree with the atlas0 entry of Package, 32 x 16, since the image regions
        // there cut it in two: "sheet" takes x 0 to 15 and "plate" x 16 to 31. The colours set
        // below carry no alpha of their own, so they are opaque and premultiplying leaves them as
        // written.
        using var bmp = new SKBitmap(32, 16, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The order of the conditions matters: x >= 16 is asked first, so the right half stays one
        // grey even in rows 0 and 15, and only the left half gets a rim. There a pixel is dark
        // when x or y is 0 or 15, and light otherwise, which leaves a 14 x 14 light middle. The
        // pulse fixtures count on the rim being exactly one pixel wide, because their expected box
        // is derived from it.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                bmp.SetPixel(x, y, x >= 16 ? new SKColor(0x80, 0x80, 0x80) : x is 0 or 15 || y is 0 or 15 ? new SKColor(0x96, 0x6E, 0x3C) : new SKColor(0xF5, 0xE8, 0xC8));
        using var img = SKImage.FromBitmap(bmp);
        // PNG keeps pixels without loss, so the sharp step between rim and middle survives the
        // encoding; a lossy format would smear the one-pixel rim into its neighbours.
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes out, so the result stays valid after the using declarations
        // release the bitmap, the image and the encoded data on return.
        return data.ToArray();
    }

    /// <summary>A component of the package on the UI root: a node named cc_tapHere takes taps, one named cc_pulsing pulses.</summary>
    static GComponent panel(string component = "Panel")
    {
        // This comes before everything else because the calls below work on static state, the
        // package registry and GRoot.inst, which outlives a single test case. Each theory row
        // passes through here again, so the setup has to bear being repeated.
        ViewTestKit.init();
        // Encoded once per call and captured by the callback below, which hands the same bytes to
        // whatever texture is asked for. That is enough as long as Package lists a single texture;
        // a second atlas would need the callback to tell them apart by name.
        var png = sheetPng();
        // The description goes in as UTF-8 because its titles and labels hold Chinese words whose
        // measured widths turn up in the expected messages. The callback answers at once, inside
        // the call that asks, instead of reading a file, so nothing here has to wait for a
        // texture. Its 32 x 16 repeats the size given in Package and drawn by sheetPng, and all
        // three have to change together.
        var pkg = UIPackage.addPackage(System.Text.Encoding.UTF8.GetBytes(Package), "Assets/Game/fgui/lcheck/lcheck",
            (n, ext, type, done) => done(new Texture2D(n, 32, 16) { data = png }));
        Assert.NotNull(pkg);
        pkg!.loadAllAssets(null);
        // The component is looked up by the name it has in Package, so a fixture name in Rules
        // must match an entry there letter for letter.
        var p = (GComponent)UIPackage.createObject("lcheck", component)!;
        // The component stands at the root's origin with no offset given, which is why the
        // coordinates in the expected messages are simply the sums of the x and y values in
        // Package. For example cc_box at 100 holding a part at 80 is reported at 180.
        GRoot.inst.addChild(p);
        // Only direct children of the component are visited, so a node deeper down gets neither a
        // tap handler nor a pulse from this loop.
        foreach (var n in p.children)
        {
            // The handler does nothing; having one is the point. cc_tapHere in iconTapQuiet is the
            // same empty 36 x 36 loader as cc_icon in iconNamed, yet it must pass without a word,
            // since a loader that takes taps may be there only as an area to press.
            if (n.name == "cc_tapHere") n.onClick.add(() => { });
            // Starts the pulse that separates pulseNamed from pulseRestingQuiet, where a node of
            // the same size in the same place rests. The frame's visible inside follows from the
            // stretched sheet: its one-pixel rim grows to 536 / 16 = 33.5 units across and 800 /
            // 16 = 50 down, so the inside runs from 53.5 to 522.5 and from 150 to 850. The node at
            // 480 is 60 wide and ends at 540, past 522.5; in pulseQuiet it ends at 360.
            if (n.name == "cc_pulsing") mgrGame.shineFguiNode(n);
        }
        // The Card fixture's tap area sits one level down, out of the loop's reach, so it is wired
        // here. Other fixtures also call a child cc_card but have no tapHere in it, and the
        // pattern then simply does not match.
        if (p.getChild("cc_card") is GComponent card && card.getChild("tapHere") is { } tap) tap.onClick.add(() => { });
        return p;
    }

    /// <summary>
    /// Each row holds the rule in words, the fixture's component name, and the one expected message
    /// or null for silence. Boxes in messages are [x,y width x height] in panel coordinates, and
    /// for words they enclose the drawn words, not the text's box. Thus cc_card/name has a box from
    /// 100 to 300, but its two characters at size 22 take 44 units, and centred they start at 200 -
    /// 22 = 178. The cover at 180 touches them; in the quiet twin it starts at 230, past their end
    /// at 222, though still inside the text's box.
    /// </summary>
    public static TheoryData<string, string, string?> Rules() => new()
    {
        { "a node inside the component that holds it", "insideHolderNamed", "panel: cc_box/part [180,120 40x40] lies outside cc_box [100,100 100x100]" },
        { "a node inside the component that holds it", "insideHolderQuiet", null },
        { "what a touch area draws at the finger inside the screen", "touchAreaNamed", "panel: cc_joystick/base [200,-40 176x176] lies outside the screen" },
        { "what a touch area draws at the finger inside the screen", "touchAreaQuiet", null },
        { "a node inside the panel's frame", "insideFrameNamed", "panel: cc_stray [100,950 60x60] lies outside the frame bg [20,100 536x800]" },
        { "a node inside the panel's frame", "insideFrameQuiet", null },
        { "a piece of the screen off the frame", "screenNamed", "panel: cc_customGoldBar [20,120 180x48] belongs to the screen but lies over the frame bg [20,100 536x800]" },
        { "a piece of the screen off the frame", "screenQuiet", null },
        { "a piece of the screen inside the screen", "screenOffNamed", "panel: cc_customGoldBar [20,-20 180x48] lies outside the screen" },
        { "a piece of the screen inside the screen", "screenQuiet", null },
        { "nothing but a badge over a button", "overNamed", "panel: cc_bubble [120,110 60x60] lies over the button cc_buttonGo [100,100 150x60]" },
        { "nothing but a badge over a button", "overQuiet", null },
        { "what the tutorial lights may lie over a button", "overNamed lit", null },
        { "no badge over a text", "badgeTextNamed", "panel: the badge cc_row/mark [140,420 24x24] covers the text cc_row/label [110,416 120x28]" },
        { "no badge over a text", "badgeTextQuiet", null },
        { "no badge over a picture's lower half", "badgePictureNamed", "panel: the badge cc_pic/mark [130,440 24x24] covers the lower half of the picture cc_pic/icon [110,400 64x64], where its name goes" },
        { "no badge over a picture's lower half", "badgePictureQuiet", null },
        { "no text wider than its box", "wideNamed", "panel: the words \"一二三四五\" of cc_label [100,400 60x30] take 110 units at size 22, more than the box's width" },
        { "no text wider than its box", "wideQuiet", null },
        { "no text taller than its box", "tallNamed", "panel: the 3 lines of cc_label [100,400 60x30] take 72 units at size 22, more than the box's height" },
        { "no text taller than its box", "tallQuiet", null },
        { "a bar's track across the bar", "trackPartNamed", "panel: the progress bar cc_bar [100,400 200x20] draws its track cc_bar/bg [100,400 100x20] across only part of it" },
        { "a bar's full fill across the bar", "trackFillNamed", "panel: the progress bar cc_bar [100,400 200x20] fills only 120 of its 200 units when full" },
        { "a bar's track and fill across the bar", "trackQuiet", null },
        { "an option box shows an option", "optionNamed", "panel: the option box cc_combo [100,400 200x40] shows no option" },
        { "an option box shows an option", "optionQuiet", null },
        { "no picture over words", "pictureOverWordsNamed", "panel: the picture cc_card/cover [180,400 64x64] covers the words \"名字\" of cc_card/name [178,410 44x22]" },
        { "no picture over words", "pictureOverWordsQuiet", null },
        { "no words over a picture's lower half", "wordsOverPictureNamed", "panel: the words \"12\" of cc_icon/count [122,440 20x18] lie over the lower half of the picture cc_icon/icon [100,400 64x64], where its name goes" },
        { "no words over a picture's lower half", "wordsOverPictureQuiet", null },
        { "a mark over a picture is a badge", "markNamed", "panel: the picture cc_marked/flag [160,400 60x30] lies over part of the picture cc_marked/icon [100,400 100x100]: a mark over a picture is a badge of at most 40 x 40" },
        { "a mark over a picture is a badge", "markQuiet", null },
        { "no two texts' words in one place", "apartNamed", "panel: the words \"已满级\" of cc_card/full [99,300 54x18] and \"15\" of cc_card/count [90,300 20x18] share their place" },
        { "no two texts' words in one place", "apartQuiet", null },
        { "a loader shows its picture", "iconNamed", "panel: the loader cc_icon [100,400 36x36] is shown without a picture" },
        { "a loader shows its picture", "iconLostNamed", "panel: the loader cc_icon [100,400 36x36] is shown, but its picture \"ui://lcheck/missing\" did not load" },
        { "a loader shows its picture", "iconQuiet", null },
        { "a loader shows its picture", "iconHiddenQuiet", null },
        { "a loader shows its picture", "iconTapQuiet", null },
        { "a button's words in the middle of their room", "centredNamed", "panel: the words \"经理\" of cc_buttonShop/title [121,156 44x22] stand 28 units right of the middle of the room [40 to 190] the button cc_buttonShop [40,140 150x60] leaves them" },
        { "a button's words in the middle of their room", "centredHeadQuiet", null },
        { "a button's words in the middle of their room", "centredQuiet", null },
        { "what pulses stays inside the frame the player sees", "pulseNamed", "panel: cc_pulsing [480,500 60x40] pulses across the edge of the frame bg: the player sees its frame inside [53.5,150 469x700]" },
        { "what pulses stays inside the frame the player sees", "pulseQuiet", null },
        { "what pulses stays inside the frame the player sees", "pulseRestingQuiet", null },
    };

    /// <summary>
    /// The twins differ by little, so moving a number in Package can quietly turn one into the
    /// other. Some of the limits they stand around: a picture's lower half starts at its middle, so
    /// for a 64 high icon at 400 that is 432, and the mark at 440 is named while the one from 404
    /// to 428 is not. Five characters at size 22 need 110 units, too many for a box of 60 but not
    /// for one of 120. Three lines need 72, which fits a height of 80 but not 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void each_rule_names_the_node_of_its_fixture_and_leaves_the_near_miss_alone(string rule, string fixture, string? named)
    {
        // The suffix is a switch inside the fixture name, not part of a component's name. It lets
        // the row "overNamed lit" reuse the very component that overNamed expects a problem from,
        // so that the open guide is the only difference between the two cases.
        bool lit = fixture.EndsWith(" lit", StringComparison.Ordinal);
        // The suffix has to be cut off before the lookup, because Package knows only the bare
        // name: "overNamed lit" becomes "overNamed".
        var p = panel(lit ? fixture[..^" lit".Length] : fixture);
        if (lit)
        {
            // the tutorial's mask with its hole over the picture that lies over the button
            ViewTestKit.addGamePackage("PanelGuide");
            // The target is the bubble from 120 to 180 across, which lies over the button from 100
            // to 250 and is reported when no guide is open. LayoutCheck is later given only the
            // fixture's component, not this guide, so it has to learn from the open panel itself
            // that the bubble is lit.
            var guide = Director.openPanel<PanelGuide>(new PanelGuideContext { target = p.getChild("cc_bubble") }, null);
            // Opening the panel does not mean it is loaded yet. Checking earlier could find the
            // guide without its mask and report the bubble as if nothing were lit.
            Tests.Assets.AssetWorld.until(() => guide.isLoaded);
        }
        // The second argument is the label that opens each message, which is why the expected
        // texts start with "panel:" whatever the fixture is called. Only the state now on show is
        // checked here; turning controllers is left to the other test.
        var problems = LayoutCheck.check(p, "panel", shownOnly: true);
        // A quiet row joins the problems into the failure text, so a broken rule shows what it
        // wrongly reported. A named row is stricter than a search: Single fails on no problem and
        // also on a second one, and Equal compares the whole sentence, with its coordinates and
        // measured sizes. A new fixture must therefore offend against exactly one rule, and a
        // change to a message's wording has to be carried over into Rules.
        if (named == null) Assert.True(problems.Count == 0, rule + ": " + string.Join("\n", problems));
        else Assert.Equal(named, Assert.Single(problems));
    }

    /// <summary>
    /// Works on Panel, where the card opens on page 0 and the shop button is turned to page 1, so
    /// each has one page that the opened state does not show. Both hidden pages contain a problem:
    /// the card's page 1 shows "MAX" at y 122 over the level "5" at y 120, both centred in the same
    /// 172 units, and the button's page 0 hides the icon that its title makes room for.
    /// </summary>
    [Fact]
    public void every_page_of_every_controller_is_checked_as_shown_and_turned_back()
    {
        // Without an argument this is the Panel component, which holds the nested card and buttons
        // with their controllers; the fixtures of the theory have their problem in the opened
        // state.
        var p = panel();
        // The card and the button are kept so that their controllers can be read again after the
        // check has turned them.
        var card = (GComponent)p.getChild("cc_card")!;
        var shop = (GButton)p.getChild("cc_buttonShop")!;
        // Page 1 shows the loader, which covers 4 to 56 of the button's 150 units. The title's box
        // runs from 56 to 150, so its words stand in the middle of what is left. On page 0 the
        // loader is gone and the room is the whole button from 40 to 190 with its middle at 115,
        // while the words are centred at 40 + 56 + 47 = 143, the 28 units that the centredNamed
        // row reports.
        shop.getController("c1")!.selectedIndex = 1;                          // opened with its head
        // One set is passed to both calls, so whatever the first check leaves in it reaches the
        // check of the pages. Separate sets would cut that link between the two.
        var told = new HashSet<string>(StringComparer.Ordinal);
        // Proves that the two problems looked for below do not come from the opened state: "MAX"
        // is hidden, and the card's count text is empty, so it has no words to collide with "已满级"
        // on the same line. Only these two kinds are ruled out, not all problems, because the card
        // also shows convertIcon, a loader with an empty url, which the loader rule names.
        Assert.DoesNotContain(LayoutCheck.check(p, "panel", shownOnly: true, told), s => s.Contains("share their place", StringComparison.Ordinal) || s.Contains("middle", StringComparison.Ordinal));
        // Has to turn each controller itself to reach the pages that are not selected, and the
        // assertions below need both nested components covered, not only the first one met.
        var pages = LayoutCheck.checkEveryPage(p, "panel", told);
        // The start of the message tells which controller, which owner and which page gave rise to
        // the problem, which a maintainer needs because the panel on screen does not show it. The
        // rest is matched loosely, so the measured boxes are not pinned here as they are in Rules.
        Assert.Contains(pages, s => s.StartsWith("panel with the controller \"c1\" of cc_card on page 1: the words \"5\"", StringComparison.Ordinal) && s.Contains("\"MAX\"", StringComparison.Ordinal));
        // Page 0 is the button's default in Package but not its selected page at this moment, so
        // finding it here shows that the check visits pages other than the current one in either
        // direction.
        Assert.Contains(pages, s => s.StartsWith("panel with the controller \"c1\" of cc_buttonShop on page 0: the words \"经理\"", StringComparison.Ordinal));
        // the pages' pictures come with the code that turns to them: an empty icon is left to the opened states
        Assert.DoesNotContain(pages, s => s.Contains("without a picture", StringComparison.Ordinal));
        // The two expected values differ on purpose. The card's 0 is also its default, but the
        // button's 1 was set by this test against a default of 0, so a check that reset
        // controllers to their defaults instead of restoring the page they had would fail here.
        Assert.Equal((0, 1), (card.getController("c1")!.selectedIndex, shop.getController("c1")!.selectedIndex));
    }
}
