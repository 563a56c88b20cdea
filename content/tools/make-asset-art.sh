#!/bin/bash
# Draws the sample game's map, unit and button pictures into content/assets (ImageMagick; run
# from the repository root). The harbour's pictures travel in its sub-package (bundles.json).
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
# The harbour (over its grid at 10 pixels a cell, as the town): the quay's roads, the warehouse,
# the sea in the lower right with a boat, the ring of the portal back to the town in the upper
# left; its striped awning is a picture of its own, drawn over the units.
png -size 320x192 xc:'#d9c59a' -fill '#a07855' -draw 'rectangle 0,40 319,56' -draw 'rectangle 60,0 76,191' \
  -fill '#b08d57' -draw 'rectangle 20,120 34,134' -draw 'rectangle 36,124 48,136' -draw 'rectangle 250,100 264,114' \
  -fill '#8d6e63' -draw 'rectangle 120,100 229,169' -fill '#5d4037' -draw 'rectangle 165,140 185,169' \
  -fill '#8d7b68' -draw 'rectangle 234,144 319,149' -draw 'rectangle 234,144 239,191' \
  -fill '#3a7ca5' -draw 'rectangle 240,150 319,191' \
  -stroke '#7fb3d5' -draw 'line 250,160 270,160' -draw 'line 285,172 305,172' -draw 'line 255,184 275,184' -stroke none \
  -fill '#6d4c41' -draw 'polygon 270,176 310,176 302,186 278,186' -fill '#f5efe2' -draw 'polygon 290,152 290,174 276,174' \
  -fill none -stroke '#9b7fc9' -strokewidth 3 -draw 'circle 25,25 25,13' \
  "$a/Harbour/harbour.png"
png -size 110x24 xc:'#2a9d8f' -fill '#e9f5f2' -draw 'rectangle 10,0 19,23' -draw 'rectangle 30,0 39,23' \
  -draw 'rectangle 50,0 59,23' -draw 'rectangle 70,0 79,23' -draw 'rectangle 90,0 99,23' "$a/Harbour/awning.png"
