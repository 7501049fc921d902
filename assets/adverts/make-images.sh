#!/bin/sh
# Draws the sample house adverts with ImageMagick and the game's own fonts. Run from this folder.
set -e
F=../fonts/DejaVuSans-Bold.ttf; R=../fonts/DejaVuSans.ttf; D=uploads/adverts
mkdir -p $D
card() { convert -size 640x340 gradient:"$4"-"$5" \
  -fill 'rgba(255,255,255,0.12)' -draw "circle 540,60 640,60" -draw "rectangle 0,250 640,340" \
  -font $F -pointsize 54 -fill white -gravity northwest -annotate +36+60 "$2" \
  -font $R -pointsize 24 -fill 'rgba(255,255,255,0.85)' -annotate +38+140 "$3" \
  -fill white -draw "roundrectangle 36,270 236,318 12,12" \
  -font $F -pointsize 24 -fill "$5" -annotate +70+280 "GET IT" -strip PNG32:$D/$1.png; }
strip() { convert -size 640x100 gradient:"$4"-"$5" -font $F -pointsize 38 -fill white -gravity west -annotate +24+0 "$2" \
  -font $R -pointsize 20 -fill 'rgba(255,255,255,0.85)' -gravity east -annotate +24+0 "$3" -strip PNG32:$D/$1.png; }
card harbour_tug "Harbour Tug" "Push the big ships into port" '#1d6fa5' '#0b2f4f'
card snowplough_shift "Snowplough Shift" "Clear the mountain pass by dawn" '#7fb3d5' '#2c3e66'
card orchard_tractor "Orchard Tractor" "Harvest, haul and sell" '#6aa84f' '#274e13'
card night_bus "Night Bus" "Every stop, right on time" '#8e44ad' '#1b0f33'
card medivex_self "Medivex" "You are already playing it" '#c0392b' '#3b0d0d'
strip night_bus_banner "Night Bus" "Free on the store  ›" '#8e44ad' '#1b0f33'
strip harbour_tug_banner "Harbour Tug" "Free on the store  ›" '#1d6fa5' '#0b2f4f'
