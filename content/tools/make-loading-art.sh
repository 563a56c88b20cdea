#!/usr/bin/env bash
# Draws the loading screen's pictures with ImageMagick: launch and login backgrounds, the logo,
# the registration-day backgrounds, the progress bar, buttons and the dialog panel. Run it once
# after changing the art and commit the pictures; the build never runs it.
set -euo pipefail
content=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
im=/usr/bin/convert
[ -x "$im" ] || { echo "needs ImageMagick (apt-get install imagemagick)" >&2; exit 2; }
# DejaVu (Debian fonts-dejavu-core) for the Latin logo; only its rendered letters are kept.
font=/usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf
login="$content/package/StreamingAssets/LoginImage"
page="$content/ui/loadingpage"
bg="$content/ui/bigbgpref"
res="$content/package/Resources"
mkdir -p "$login" "$page" "$bg" "$res"
# No timestamps or tool names in the files, so the same script gives the same bytes.
strip=(-strip -define png:exclude-chunks=date,time)

# landscape W H SKY_TOP SKY_BOTTOM SUN FAR_HILLS NEAR_HILLS OUT
landscape() {
  local w=$1 h=$2 top=$3 bottom=$4 sun=$5 far=$6 near=$7 out=$8
  local sx=$((w * 72 / 100)) sy=$((h * 34 / 100)) sr=$((h * 9 / 100))
  "$im" -size "${w}x${h}" "gradient:${top}-${bottom}" \
    \( -size "${w}x${h}" xc:none -fill "$sun" -draw "circle $sx,$sy $sx,$((sy - sr))" -blur 0x$((sr / 3)) \) -composite \
    -fill "$sun" -draw "circle $sx,$sy $sx,$((sy - sr * 8 / 10))" \
    -fill "$far" -draw "polygon 0,$h 0,$((h*66/100)) $((w*12/100)),$((h*56/100)) $((w*27/100)),$((h*68/100)) $((w*42/100)),$((h*52/100)) $((w*58/100)),$((h*70/100)) $((w*73/100)),$((h*58/100)) $((w*89/100)),$((h*71/100)) $w,$((h*63/100)) $w,$h" \
    -fill "$near" -draw "polygon 0,$h 0,$((h*82/100)) $((w*19/100)),$((h*75/100)) $((w*35/100)),$((h*84/100)) $((w*54/100)),$((h*73/100)) $((w*72/100)),$((h*85/100)) $((w*88/100)),$((h*78/100)) $w,$((h*83/100)) $w,$h" \
    "${strip[@]}" -quality 84 "$out"
}

landscape 1280 720 '#101a4a' '#e0875a' '#ffe9b0' '#3b2f5c' '#1b1530' "$login/LoadingBg.jpg"
landscape 1280 720 '#0d3b4a' '#7fc8c0' '#f4fff0' '#1f5a5e' '#0e2c33' "$login/LoginPageBg.jpg"
landscape 960 540 '#2a1f5e' '#f0a36b' '#fff1c8' '#4a3a6e' '#221a3a' "$bg/bg_dawn.jpg"
landscape 960 540 '#2f79c6' '#bfe3f5' '#ffffff' '#3f7d5a' '#1f4a33' "$bg/bg_day.jpg"
landscape 960 540 '#050a1f' '#283a6e' '#dfe6ff' '#1c2448' '#0a0f24' "$bg/bg_night.jpg"

# The logo: a seal-red badge with the game's name.
"$im" -size 420x140 xc:none -fill '#b3262e' -stroke '#f3d27a' -strokewidth 6 -draw "roundrectangle 8,8 411,131 28,28" \
  -stroke none -fill '#f9ecd0' -font "$font" -pointsize 64 -gravity center -annotate +0+2 'VONDARI' \
  "${strip[@]}" "$login/I18NLogo.png"
cp "$login/I18NLogo.png" "$page/page_logo.png"

# Progress bar: a dark groove and a golden fill, both stretched along the bar.
"$im" -size 16x24 xc:none -fill '#00000099' -draw "rectangle 0,2 15,21" -fill '#ffffff40' -draw "line 0,21 15,21" \
  "${strip[@]}" "$page/progress_bg.png"
"$im" -size 16x24 gradient:'#fff2b0'-'#c98a1c' -alpha set -channel A -fx 'j<3||j>20?0:1' +channel \
  "${strip[@]}" "$page/progress_fill.png"

# button W H FILL EDGE OUT
button() {
  "$im" -size "$1x$2" xc:none -fill "$3" -stroke "$4" -strokewidth 3 -draw "roundrectangle 2,2 $(($1 - 3)),$(($2 - 3)) 12,12" \
    "${strip[@]}" "$5"
}
button 168 52 '#3a2a1acc' '#e3b860' "$page/restore_btn.png"
button 200 64 '#c9452e' '#ffd48a' "$res/alert_button_submit.png"
button 200 64 '#5a5f6e' '#c9ced8' "$res/alert_button_cancel.png"
"$im" -size 640x360 xc:none -fill '#1e1b2bee' -stroke '#e3b860' -strokewidth 4 -draw "roundrectangle 3,3 636,356 22,22" \
  -stroke '#e3b86066' -strokewidth 2 -draw "line 40,250 600,250" "${strip[@]}" "$res/alert_panel.png"
ls -l "$login" "$page" "$bg" "$res"
