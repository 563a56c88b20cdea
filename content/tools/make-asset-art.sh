#!/bin/bash
# Draws the sample game's map, unit and button pictures into content/assets and the second map's
# picture into content/subpackage/map2 (ImageMagick; run from the repository root).
set -euo pipefail
png() { convert "${@:1:$#-1}" -strip -define png:exclude-chunks=date,time "${@: -1}"; }
a=content/assets/Textures
png -size 320x192 xc:'#7fb069' \
  -fill '#c2a878' -draw 'rectangle 0,88 319,104' -draw 'rectangle 152,0 168,191' \
  -fill '#4a7c9d' -draw 'ellipse 60,40 30,18 0,360' \
  -fill '#8d6e63' -draw 'rectangle 210,30 270,70' -draw 'rectangle 40,130 100,170' \
  "$a/Map/town.png"
png -size 64x48 xc:none -fill '#b23a48' -draw 'polygon 0,47 32,0 63,47' "$a/Map/roof.png"
png -size 32x48 xc:none -fill '#f2c14e' -draw 'circle 16,10 16,2' -fill '#3066be' -draw 'rectangle 8,20 24,46' "$a/Unit/hero.png"
png -size 32x48 xc:none -fill '#e0ac69' -draw 'circle 16,10 16,2' -fill '#6a994e' -draw 'rectangle 8,20 24,46' "$a/Unit/npc.png"
png -size 96x32 xc:'#3d5a80' -fill '#98c1d9' -draw 'rectangle 3,3 92,28' "$a/UI/button.png"
png -size 96x32 xc:'#293241' -fill '#5c7fa3' -draw 'rectangle 3,3 92,28' "$a/UI/button_pressed.png"
png -size 320x192 xc:'#d9c59a' -fill '#a07855' -draw 'rectangle 0,40 319,56' -draw 'rectangle 60,0 76,191' \
  -fill '#5f7161' -draw 'rectangle 120,100 220,170' content/subpackage/map2/harbour.png
