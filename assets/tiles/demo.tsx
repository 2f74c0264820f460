<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.8" tiledversion="1.8.2" name="demo" tilewidth="32" tileheight="32" tilecount="16" columns="8">
 <image source="demo.png" width="256" height="64"/>
 <tile id="0">
  <properties>
   <property name="name" value="ground_top"/>
  </properties>
 </tile>
 <tile id="1">
  <properties>
   <property name="name" value="ground_fill"/>
  </properties>
 </tile>
 <tile id="2">
  <properties>
   <property name="name" value="slope45_right"/>
   <property name="shape" value="Slope45Right"/>
  </properties>
 </tile>
 <tile id="3">
  <properties>
   <property name="name" value="slope45_left"/>
   <property name="shape" value="Slope45Left"/>
  </properties>
 </tile>
 <tile id="4">
  <properties>
   <property name="name" value="slope26_right_low"/>
   <property name="shape" value="Slope26RightLow"/>
  </properties>
 </tile>
 <tile id="5">
  <properties>
   <property name="name" value="slope26_right_high"/>
   <property name="shape" value="Slope26RightHigh"/>
  </properties>
 </tile>
 <tile id="6">
  <properties>
   <property name="name" value="slope26_left_high"/>
   <property name="shape" value="Slope26LeftHigh"/>
  </properties>
 </tile>
 <tile id="7">
  <properties>
   <property name="name" value="slope26_left_low"/>
   <property name="shape" value="Slope26LeftLow"/>
  </properties>
 </tile>
 <tile id="8">
  <properties>
   <property name="name" value="platform"/>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Platform"/>
  </properties>
 </tile>
 <tile id="9">
  <properties>
   <property name="name" value="marker_brick"/>
  </properties>
 </tile>
 <tile id="10">
  <properties>
   <property name="name" value="bush"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
</tileset>
